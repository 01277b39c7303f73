using System.Text.Json;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Game;

/// <summary>
/// The players of the dev game server, kept in one JSON file in the back-end's data directory. Every change is
/// on disk before <see cref="Update{T}"/> returns (written to a temporary file, flushed, then renamed over the
/// store), so whatever the server acknowledged survives a kill; a kill mid-write leaves the previous file whole.
/// A file that cannot be read is set aside with a log line and a fresh store started. Without a directory the
/// store lives in memory only.
/// </summary>
public sealed class PlayerStore : IDisposable
{
    /// <summary>The store's file name in the data directory.</summary>
    public const string FileName = "players.json";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    private readonly Dictionary<string, PlayerRecord> players;
    private readonly TimeProvider clock;
    private readonly Lock gate = new();
    private bool closed;
    private int writes;

    private PlayerStore(string? path, Dictionary<string, PlayerRecord> players, TimeProvider clock)
    {
        FilePath = path;
        this.players = players;
        this.clock = clock;
    }

    /// <summary>The store file, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Where a file that could not be read was moved at open, or null.</summary>
    public string? SetAside { get; private set; }

    /// <summary>Completed writes of the file since open.</summary>
    public int Writes => Volatile.Read(ref writes);

    /// <summary>Players kept.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return players.Count;
        }
    }

    /// <summary>A store that forgets everything when the server stops.</summary>
    public static PlayerStore InMemory(TimeProvider? clock = null) => new(null, new(StringComparer.Ordinal), clock ?? TimeProvider.System);

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>, creating the directory if needed.</summary>
    public static PlayerStore Open(string directory, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, FileName);
        // a kill during a write leaves only the temporary file behind; the store itself is the last whole write
        TryDelete(path + ".tmp");
        string? aside = null;
        Dictionary<string, PlayerRecord> players = new(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            try
            {
                players = Read(path);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException or ArgumentException)
            {
                aside = SetAsidePath(path);
                File.Move(path, aside);
                Log.Warning($"player store: {path} cannot be read ({e.Message}); it was set aside as {Path.GetFileName(aside)} and a fresh store started");
            }
        }
        return new PlayerStore(path, players, clock ?? TimeProvider.System) { SetAside = aside };
    }

    /// <summary>A copy of the player of <paramref name="account"/>, or null when there is none.</summary>
    public PlayerRecord? Find(string account)
    {
        lock (gate)
            return players.TryGetValue(account, out var r) ? r.Copy() : null;
    }

    /// <summary>
    /// Applies <paramref name="change"/> to the player of <paramref name="account"/> (created first when new) and
    /// writes the store before returning its result. A change that throws, or a write that fails (an
    /// <see cref="IOException"/>), leaves the player as it was and the exception goes to the caller.
    /// </summary>
    public T Update<T>(string account, Func<PlayerRecord, T> change) => Update(account, (r, _) => change(r));

    /// <summary>As <see cref="Update{T}(string, Func{PlayerRecord, T})"/>; the change also hears whether the player was just created.</summary>
    public T Update<T>(string account, Func<PlayerRecord, bool, T> change)
    {
        ArgumentException.ThrowIfNullOrEmpty(account);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closed, this);
            var created = !players.TryGetValue(account, out var old);
            var next = old?.Copy() ?? NewPlayer.For(account, clock.GetUtcNow());
            var result = change(next, created);
            players[account] = next;
            try
            {
                Write();
            }
            catch
            {
                if (old is null)
                    players.Remove(account);
                else
                    players[account] = old;
                throw;
            }
            return result;
        }
    }

    /// <summary>Ends the store: later changes are refused, so a stopped server cannot overwrite a newer store.</summary>
    public void Dispose()
    {
        lock (gate)
            closed = true;
    }

    private void Write()
    {
        if (FilePath is null)
            return;
        var file = new StoreFile { Players = players };
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, file, s_json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"player store: cannot write {FilePath} ({e.Message}); the change is not kept");
            TryDelete(tmp);
            // one kind of failure for the callers: a connection that cannot be answered truthfully is dropped
            if (e is IOException)
                throw;
            throw new IOException("cannot write " + FilePath, e);
        }
        Interlocked.Increment(ref writes);
    }

    private static Dictionary<string, PlayerRecord> Read(string path)
    {
        StoreFile? file;
        using (var fs = File.OpenRead(path))
            file = JsonSerializer.Deserialize<StoreFile>(fs, s_json);
        if (file is null)
            throw new InvalidDataException("the file holds null");
        if (file.Version != StoreFile.CurrentVersion)
            throw new InvalidDataException($"version {file.Version}, this server writes version {StoreFile.CurrentVersion}");
        if (file.Players is null)
            throw new InvalidDataException("no player table");
        var players = new Dictionary<string, PlayerRecord>(StringComparer.Ordinal);
        foreach (var (account, r) in file.Players)
        {
            if (r is null || string.IsNullOrEmpty(account) || r.Account != account)
                throw new InvalidDataException($"the entry \"{account}\" is not a player of that account");
            if (r.Name is null || r.Coins < 0 || r.Levels is null || r.Mails is null || r.BestRaceMs < 0 || r.Races < 0)
                throw new InvalidDataException($"the player \"{account}\" has missing or negative fields");
            if (r.Levels.Values.Any(l => l is < 1 or > CityEvents.TopLevel))
                throw new InvalidDataException($"the player \"{account}\" has a building level outside 1 to {CityEvents.TopLevel}");
            if (r.Mails.Any(m => m is null || m.Sender is null || m.Subject is null || m.Body is null || m.Id < 1 || m.Id >= r.NextMailId)
                || r.Mails.Select(m => m.Id).Distinct().Count() != r.Mails.Count)
                throw new InvalidDataException($"the mail of \"{account}\" is damaged");
            r.Levels = new Dictionary<string, int>(r.Levels, StringComparer.Ordinal);
            players[account] = r;
        }
        return players;
    }

    private static string SetAsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
