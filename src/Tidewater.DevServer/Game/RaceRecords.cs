using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>
/// The race results the dev game server has heard, per account: the best finished time and the number of
/// races. Kept in memory for the life of the server; a result that cannot be a race (no player, a time
/// outside a second to an hour, a rank other than 1 or 2) is refused and changes nothing.
/// </summary>
public sealed class RaceRecords
{
    /// <summary>Shortest and longest race time accepted, in milliseconds.</summary>
    public const int MinTimeMs = 1000, MaxTimeMs = 3_600_000;

    private readonly Dictionary<string, (int BestMs, int Races)> records = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Records <paramref name="result"/> for <paramref name="account"/> and answers with the standing record.</summary>
    public RaceRecord Record(string? account, RaceResult result)
    {
        if (string.IsNullOrEmpty(account) || result.TimeMs is < MinTimeMs or > MaxTimeMs || result.Rank is < 1 or > 2 || result.Distance < 0)
            return new RaceRecord { Code = 1, BestMs = account is null ? 0 : Best(account), Races = account is null ? 0 : Races(account) };
        lock (gate)
        {
            records.TryGetValue(account, out var r);
            var newBest = result.Finished && (r.BestMs == 0 || result.TimeMs < r.BestMs);
            r = (newBest ? result.TimeMs : r.BestMs, r.Races + 1);
            records[account] = r;
            return new RaceRecord { Code = 0, BestMs = r.BestMs, NewBest = newBest, Races = r.Races };
        }
    }

    /// <summary>Best finished time of <paramref name="account"/> in milliseconds, 0 when none.</summary>
    public int Best(string account)
    {
        lock (gate)
            return records.TryGetValue(account, out var r) ? r.BestMs : 0;
    }

    /// <summary>Races recorded for <paramref name="account"/>.</summary>
    public int Races(string account)
    {
        lock (gate)
            return records.TryGetValue(account, out var r) ? r.Races : 0;
    }
}
