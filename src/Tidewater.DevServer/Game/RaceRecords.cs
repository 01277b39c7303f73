using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>
/// The race results the dev game server has heard, per account: the best finished time and the number of
/// races, kept in the player store. A result that cannot be a race (no player, a time outside a second to an
/// hour, a rank other than 1 or 2) is refused and changes nothing. A new best time brings a mail from the
/// race committee.
/// </summary>
public sealed class RaceRecords(PlayerStore store, TimeProvider? clock = null)
{
    /// <summary>Shortest and longest race time accepted, in milliseconds.</summary>
    public const int MinTimeMs = 1000, MaxTimeMs = 3_600_000;

    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    /// <summary>Records kept in memory only.</summary>
    public RaceRecords()
        : this(PlayerStore.InMemory())
    {
    }

    /// <summary>Records <paramref name="result"/> for <paramref name="account"/> and answers with the standing record.</summary>
    public RaceRecord Record(string? account, RaceResult result)
    {
        if (string.IsNullOrEmpty(account) || result.TimeMs is < MinTimeMs or > MaxTimeMs || result.Rank is < 1 or > 2 || result.Distance < 0)
            return new RaceRecord { Code = 1, BestMs = string.IsNullOrEmpty(account) ? 0 : Best(account), Races = string.IsNullOrEmpty(account) ? 0 : Races(account) };
        return store.Update(account, p =>
        {
            var newBest = result.Finished && (p.BestRaceMs == 0 || result.TimeMs < p.BestRaceMs);
            if (newBest)
            {
                p.BestRaceMs = result.TimeMs;
                p.Send("Race committee", "A new best time", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Crossed the line in {result.TimeMs / 1000.0:0.00} s: your best yet."), clock.GetUtcNow());
            }
            p.Races += 1;
            return new RaceRecord { Code = 0, BestMs = p.BestRaceMs, NewBest = newBest, Races = p.Races };
        });
    }

    /// <summary>Best finished time of <paramref name="account"/> in milliseconds, 0 when none.</summary>
    public int Best(string account) => store.Find(account)?.BestRaceMs ?? 0;

    /// <summary>Races recorded for <paramref name="account"/>.</summary>
    public int Races(string account) => store.Find(account)?.Races ?? 0;
}
