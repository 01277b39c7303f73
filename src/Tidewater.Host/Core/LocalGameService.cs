using System.Text.Json;
using System.Text.Json.Nodes;
using Tidewater.Engine.Logging;

namespace Tidewater.Host.Core;

/// <summary>
/// The desktop's game service: one local player (name and id created on first use and kept in
/// <see cref="FileName"/> in the data directory), achievement progress and best leaderboard scores kept in the
/// same file, and a switch that makes authentication fail (for the scripts' failure paths). A damaged file is
/// set aside as ".corrupt" and a fresh player is made; a file that cannot be written keeps the state in memory.
/// </summary>
public sealed class LocalGameService
{
    /// <summary>The file in the data directory.</summary>
    public const string FileName = "game-service.json";

    /// <summary>Bound on the file read back (it only ever holds a player and a few hundred entries).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Bound on stored achievements and leaderboards; reports beyond it are refused.</summary>
    public const int MaxEntries = 1000;

    private readonly string _path;
    private readonly Dictionary<string, double> _achievements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _scores = new(StringComparer.Ordinal);
    private readonly List<string> _friends = new();

    public LocalGameService(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        _path = Path.Combine(dataDirectory, FileName);
        PlayerName = "Captain " + Environment.UserName;
        // The host's generator: a recorded run seeds it, so its replay makes the same new player.
        Span<byte> id = stackalloc byte[8];
        Resources.Util.RandomBytes(id);
        PlayerId = "L:" + Convert.ToHexString(id).ToLowerInvariant();
        if (!Load())
            Save();
    }

    /// <summary>The file's path.</summary>
    public string FilePath => _path;

    public string PlayerName { get; private set; }

    public string PlayerId { get; private set; }

    /// <summary>The local player is never under age.</summary>
    public bool IsUnderage => false;

    /// <summary>When true, the next authentications fail (set from the developer console).</summary>
    public bool FailAuthentication { get; set; }

    /// <summary>Achievement id → percent done (0 to 100).</summary>
    public IReadOnlyDictionary<string, double> Achievements => _achievements;

    /// <summary>Leaderboard id → the best score reported.</summary>
    public IReadOnlyDictionary<string, long> Scores => _scores;

    /// <summary>The friends' names (kept in the file under "friends"; none unless written there).</summary>
    public IReadOnlyList<string> Friends => _friends;

    /// <summary>Runs <paramref name="done"/> with the outcome; synchronous, the service is local.</summary>
    public void Authenticate(Action<bool> done) => done(!FailAuthentication);

    /// <summary>Stores progress (clamped to 0..100, never lowered); false for an empty id, a number that is not finite, or a full table.</summary>
    public bool ReportProgress(string achievementId, double progress)
    {
        if (string.IsNullOrEmpty(achievementId) || !double.IsFinite(progress))
            return false;
        if (!_achievements.TryGetValue(achievementId, out var old) && _achievements.Count >= MaxEntries)
            return false;
        _achievements[achievementId] = Math.Max(old, Math.Clamp(progress, 0, 100));
        return Save();
    }

    /// <summary>Stores the score when it beats the best so far; false for an empty id or a full table.</summary>
    public bool ReportScore(string leaderboardId, long score)
    {
        if (string.IsNullOrEmpty(leaderboardId))
            return false;
        if (_scores.TryGetValue(leaderboardId, out var best))
        {
            if (score <= best)
                return true;
        }
        else if (_scores.Count >= MaxEntries)
        {
            return false;
        }
        _scores[leaderboardId] = score;
        return Save();
    }

    private bool Load()
    {
        if (!File.Exists(_path))
            return false;
        try
        {
            var info = new FileInfo(_path);
            if (info.Length > MaxFileBytes)
                throw new InvalidDataException($"larger than {MaxFileBytes} bytes");
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            var player = root["player"] as JsonObject ?? throw new InvalidDataException("no player");
            var name = (string?)player["name"];
            var id = (string?)player["id"];
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(id))
                throw new InvalidDataException("the player has no name or id");
            PlayerName = name;
            PlayerId = id;
            if (root["achievements"] is JsonObject a)
                foreach (var (k, v) in a)
                    if (v is JsonValue n && n.TryGetValue<double>(out var d) && double.IsFinite(d) && _achievements.Count < MaxEntries)
                        _achievements[k] = Math.Clamp(d, 0, 100);
            if (root["scores"] is JsonObject s)
                foreach (var (k, v) in s)
                    if (v is JsonValue n && n.TryGetValue<long>(out var l) && _scores.Count < MaxEntries)
                        _scores[k] = l;
            if (root["friends"] is JsonArray f)
                foreach (var v in f)
                    if (v is JsonValue n && n.TryGetValue<string>(out var t) && _friends.Count < MaxEntries)
                        _friends.Add(t);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            var aside = _path + ".corrupt";
            try
            {
                File.Move(_path, aside, overwrite: true);
                Log.Warning($"Game service file {_path} is damaged ({e.Message}); a new player is made, the old file is kept as {aside}.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Game service file {_path} is damaged ({e.Message}) and could not be set aside; this run keeps its player in memory.");
            }
            return false;
        }
    }

    private bool Save()
    {
        var root = new JsonObject
        {
            ["player"] = new JsonObject { ["name"] = PlayerName, ["id"] = PlayerId },
            ["achievements"] = new JsonObject(_achievements.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["scores"] = new JsonObject(_scores.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["friends"] = new JsonArray(_friends.Select(f => (JsonNode?)JsonValue.Create(f)).ToArray()),
        };
        var temp = _path + "." + Environment.ProcessId + ".tmp";
        try
        {
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Game service file {_path} not written: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
            return false;
        }
    }
}
