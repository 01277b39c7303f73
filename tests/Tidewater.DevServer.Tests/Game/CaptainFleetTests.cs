/*
 * Checks the scripted captains, whose chat lines and ship positions are worked out from the time
 * asked about. `LinesBetween` is tried over whole, split, empty and backward windows, and `Where`
 * and `At` against a route whose timing can be worked out by hand. Further tests make sure the
 * `CaptainFleet` constructor turns down schedules that cannot be kept. Only the last test runs in
 * real time: it lets `HarbourChat.DemoLoop` send a fast captain's lines to a listener, then
 * cancels the loop.
 */
using Tidewater.DevServer.Account;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Tests.Game;

public sealed class CaptainFleetTests
{
    /// <summary>
    /// A fixed instant keeps the expected lines the same on every run, whatever the real clock
    /// says.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
    private static readonly CaptainFleet Fleet = CaptainFleet.Harbour;

    [Fact]
    public void Each_captain_speaks_on_its_own_beat_in_its_own_language_with_lines_the_translator_knows()
    {
        var lines = Fleet.LinesBetween(Noon, Noon.AddMinutes(10));

        Assert.True(Fleet.Captains.Count >= 3);
        Assert.True(Fleet.Captains.Select(c => c.Language).Distinct().Count() >= 3);
        // The captains' lines must come merged into one sequence by time, not captain after
        // captain; sorting by `At` must therefore change nothing.
        Assert.Equal(lines.OrderBy(l => l.At).Select(l => l.At), lines.Select(l => l.At));
        foreach (var c in Fleet.Captains)
        {
            // How many beats fall into the window depends on where it starts. With a beat of 7 s,
            // for example, 600 / 7 is 85.7, so 85 or 86 lines are right.
            var own = lines.Where(l => l.Line.Captain == c.Name).ToList();
            // 600 s at one line each interval, give or take the window's ends
            Assert.InRange(own.Count, (int)(600 / c.Every.TotalSeconds), (int)(600 / c.Every.TotalSeconds) + 1);
            Assert.All(own, l =>
            {
                Assert.Equal(c.Language, l.Line.Language);
                // Beats are counted from the Unix epoch, not from a server's start: the time since
                // the epoch, divided by the beat, leaves exactly the captain's offset.
                Assert.Equal(c.Offset.Ticks, (l.At - DateTimeOffset.UnixEpoch).Ticks % c.Every.Ticks);
                Assert.Equal(l.At.ToUnixTimeMilliseconds(), l.Line.ServerTime);
                Assert.False(PhraseTranslator.Translate(l.Line.Text, l.Line.Language, "en", out _).StartsWith("[untranslated]", StringComparison.Ordinal));
            });
            // one captain does not repeat itself line after line
            Assert.All(own.Zip(own.Skip(1)), pair => Assert.NotEqual(pair.First.Line.Text, pair.Second.Line.Text));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(333)]
    [InlineData(1000)]
    [InlineData(7000)]
    public void Asking_in_pieces_hears_every_line_once(int stepMs)
    {
        // Each line is reduced to a tuple of time, captain and text, so the two lists compare by
        // value and in order.
        var whole = Fleet.LinesBetween(Noon, Noon.AddSeconds(60)).Select(l => (l.At, l.Line.Captain, l.Line.Text)).ToList();
        var pieces = new List<(DateTimeOffset, string, string)>();
        for (var t = Noon; t < Noon.AddSeconds(60); t = t.AddMilliseconds(stepMs))
        {
            // The last piece is cut at 60 s so that it covers no more than the whole window. With
            // steps of 7000 ms the last one starts at 56 s and would otherwise run to 63 s.
            var to = t.AddMilliseconds(stepMs) > Noon.AddSeconds(60) ? Noon.AddSeconds(60) : t.AddMilliseconds(stepMs);
            pieces.AddRange(Fleet.LinesBetween(t, to).Select(l => (l.At, l.Line.Captain, l.Line.Text)));
        }
        Assert.NotEmpty(whole);
        // A line due exactly on a seam belongs to one piece only. If both ends of a window counted
        // it would appear twice, and if neither did it would be lost.
        Assert.Equal(whole, pieces);
    }

    [Fact]
    public void An_empty_or_backward_window_holds_no_line()
    {
        Assert.Empty(Fleet.LinesBetween(Noon, Noon));
        Assert.Empty(Fleet.LinesBetween(Noon.AddSeconds(30), Noon));
    }

    [Fact]
    public void Ships_lie_at_their_anchorages_then_sail_the_legs_between_without_jumps()
    {
        // Speed 2 and a stay of 4 s give round numbers: the legs A to B and B to C are 10 long and
        // take 5 s each, while the way home is the diagonal of about 14.14.
        var c = new ScriptedCaptain("Captain Test", "Tern", "en", TimeSpan.FromSeconds(5), TimeSpan.Zero, 2, TimeSpan.FromSeconds(4),
            [("A", 0, 0), ("B", 10, 0), ("C", 10, 10)]);
        // one loop: 4 s at A, 5 s to B, 4 s at B, 5 s to C, 4 s at C, about 7.07 s back to A
        var loopMs = (long)Math.Round((12 + 5 + 5 + (Math.Sqrt(200) / 2)) * 1000);
        // The start is a whole number of loops after the Unix epoch, so the ship has just come to
        // A and the times below count from the beginning of a loop.
        var start = DateTimeOffset.FromUnixTimeMilliseconds(loopMs * 1_000_000);
        // The ship leaves A at 4 s, so at 6.5 s it has sailed 2.5 s at speed 2 and is 5 along the
        // leg. It reaches B at 9 s, leaves at 13 s and is halfway to C at 15.5 s. Under sail,
        // `Place` names the anchorage ahead.
        var cases = new (double At, string State, string Place, float X, float Y)[]
        {
            (0, "anchored", "A", 0, 0),
            (3.9, "anchored", "A", 0, 0),
            (6.5, "sailing", "B", 5, 0),
            (10, "anchored", "B", 10, 0),
            (15.5, "sailing", "C", 10, 5),
            (19, "anchored", "C", 10, 10),
        };
        foreach (var (at, state, place, x, y) in cases)
        {
            var w = CaptainFleet.Where(c, start.AddSeconds(at));
            Assert.Equal((state, place), (w.State, w.Place));
            Assert.Equal(x, w.X, 3);
            Assert.Equal(y, w.Y, 3);
        }
        // a tenth of a second never carries the ship further than its speed allows, around the whole loop
        CaptainAtSea? before = null;
        // The extra second goes past the end of the loop, so the step from the last leg back to A
        // is checked for a jump too. The 1e-3 added to the limit leaves room for rounding.
        for (var ms = 0L; ms <= loopMs + 1000; ms += 100)
        {
            var now = CaptainFleet.Where(c, start.AddMilliseconds(ms));
            if (before is not null)
                Assert.True(Math.Sqrt(Math.Pow(now.X - before.X, 2) + Math.Pow(now.Y - before.Y, 2)) <= (2 * 0.1) + 1e-3, $"jump at {ms} ms");
            before = now;
        }
    }

    [Fact]
    public void The_sea_follows_the_clock_alone_so_a_restarted_server_shows_the_same_ships()
    {
        var late = new DateTimeOffset(2099, 6, 1, 3, 4, 5, TimeSpan.Zero);
        var first = CaptainFleet.Harbour.At(late).ToList();
        // A second fleet built from the same captains stands for the restarted server; nothing
        // remembered by the first one may influence the result.
        var again = new CaptainFleet(CaptainFleet.Harbour.Captains).At(late).ToList();
        Assert.Equal(first, again);
        Assert.Equal(Fleet.Captains.Select(c => CaptainFleet.Where(c, late)), first);
        // and the ships move on with it
        Assert.NotEqual(first, CaptainFleet.Harbour.At(late.AddSeconds(10)).ToList());
        Assert.All(first, c => Assert.Contains(c.State, new[] { "anchored", "sailing" }));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others: the beat must be above zero, the offset
    /// smaller than the beat, the speed above zero, and the route must have at least two places
    /// with some distance between them.
    /// </summary>
    public static TheoryData<ScriptedCaptain> BadCaptains() => new()
    {
        new ScriptedCaptain("no beat", "s", "en", TimeSpan.Zero, TimeSpan.Zero, 1, TimeSpan.Zero, [("A", 0, 0), ("B", 1, 0)]),
        new ScriptedCaptain("offset past the beat", "s", "en", TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), 1, TimeSpan.Zero, [("A", 0, 0), ("B", 1, 0)]),
        new ScriptedCaptain("becalmed", "s", "en", TimeSpan.FromSeconds(1), TimeSpan.Zero, 0, TimeSpan.Zero, [("A", 0, 0), ("B", 1, 0)]),
        new ScriptedCaptain("one place", "s", "en", TimeSpan.FromSeconds(1), TimeSpan.Zero, 1, TimeSpan.Zero, [("A", 0, 0)]),
        new ScriptedCaptain("a leg of no length", "s", "en", TimeSpan.FromSeconds(1), TimeSpan.Zero, 1, TimeSpan.Zero, [("A", 0, 0), ("B", 0, 0)]),
    };

    [Theory]
    [MemberData(nameof(BadCaptains))]
    public void A_captain_that_cannot_keep_a_schedule_is_refused(ScriptedCaptain captain) =>
        Assert.Throws<ArgumentException>(() => new CaptainFleet([captain]));

    [Fact]
    public async Task The_chat_sends_the_captains_lines_as_they_fall_due()
    {
        // A beat of 100 ms brings three lines in well under a second, and the chat's interval of
        // 20 ms is shorter than the beat.
        var fleet = new CaptainFleet([new ScriptedCaptain("Captain Quick", "Skiff", "de", TimeSpan.FromMilliseconds(100), TimeSpan.Zero, 1, TimeSpan.Zero, [("A", 0, 0), ("B", 1, 0)])]);
        var chat = new HarbourChat(fleet: fleet) { DemoInterval = TimeSpan.FromMilliseconds(20) };
        var heard = new List<ChatLine>();
        var three = new TaskCompletionSource();
        chat.Join(heard, b =>
        {
            // The loop calls this listener while the test method is waiting, so the list is
            // guarded here and where it is read below. More than three lines may arrive before the
            // loop stops; only the third completes the task.
            lock (heard)
            {
                heard.Add(ChatLine.Parser.ParseFrom(b));
                if (heard.Count == 3)
                    three.TrySetResult();
            }
            return Task.CompletedTask;
        });
        using var stop = new CancellationTokenSource();
        var loop = chat.DemoLoop(stop.Token);
        await three.Task.WaitAsync(TimeSpan.FromSeconds(30));
        await stop.CancelAsync();
        // Awaiting the loop shows that cancelling ends it normally; an exception escaping from it
        // would fail the test here.
        await loop;

        lock (heard)
        {
            Assert.All(heard, l => Assert.Equal(("Captain Quick", "de"), (l.Captain, l.Language)));
            // the captain's k-th line, then its next: the phrases move on
            Assert.All(heard.Zip(heard.Skip(1)), pair => Assert.NotEqual(pair.First.Text, pair.Second.Text));
        }
    }
}
