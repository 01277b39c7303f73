/*
 * Feeds results to RaceRecords one at a time and checks the answer code, best time, new-best flag
 * and race count, first for results that are accepted and then for ones that are refused.
 */
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Tests.Game;

public sealed class RaceRecordsTests
{
    /// <summary>
    /// The defaults make an acceptable result, so a test names only the field it varies.
    /// </summary>
    private static RaceResult Result(int ms, bool finished = true, int rank = 1, int distance = 800) =>
        new() { TimeMs = ms, Finished = finished, Rank = rank, Distance = distance };

    [Fact]
    public void The_best_finished_time_is_kept_per_player_and_wrecks_only_count_as_races()
    {
        var records = new RaceRecords();
        Assert.Equal((0, 20_000, true, 1), Shape(records.Record("Marlow", Result(20_000))));
        Assert.Equal((0, 20_000, false, 2), Shape(records.Record("Marlow", Result(25_000))));
        // At 5,000 ms the wreck is quicker than the best of 20,000, yet only the race count moves,
        // from 2 to 3.
        Assert.Equal((0, 20_000, false, 3), Shape(records.Record("Marlow", Result(5_000, finished: false))));
        // Second place still sets a new best: the time decides, not the rank.
        Assert.Equal((0, 18_500, true, 4), Shape(records.Record("Marlow", Result(18_500, rank: 2))));
        Assert.Equal((0, 30_000, true, 1), Shape(records.Record("Ines", Result(30_000))));
        Assert.Equal(18_500, records.Best("Marlow"));
        // Zero stands for no recorded time.
        Assert.Equal(0, records.Best("nobody"));
    }

    [Theory]
    [InlineData(null, 20_000, 1, 800)]
    [InlineData("", 20_000, 1, 800)]
    [InlineData("Marlow", 999, 1, 800)]
    [InlineData("Marlow", 3_600_001, 1, 800)]
    [InlineData("Marlow", 20_000, 0, 800)]
    [InlineData("Marlow", 20_000, 3, 800)]
    [InlineData("Marlow", 20_000, 1, -1)]
    public void A_result_that_cannot_be_a_race_is_refused_and_changes_nothing(string? account, int ms, int rank, int distance)
    {
        var records = new RaceRecords();
        // A valid race goes in first so that a refusal has something to disturb: most rows carry
        // 20,000 ms, which would beat 40,000 if it were accepted.
        records.Record("Marlow", Result(40_000));
        var answer = records.Record(account, Result(ms, rank: rank, distance: distance));
        Assert.Equal(1, answer.Code);
        Assert.Equal(40_000, records.Best("Marlow"));
        Assert.Equal(1, records.Races("Marlow"));
    }

    private static (int, int, bool, int) Shape(RaceRecord r) => (r.Code, r.BestMs, r.NewBest, r.Races);
}
