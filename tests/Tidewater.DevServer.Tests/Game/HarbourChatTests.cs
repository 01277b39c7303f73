/*
 * Checks `HarbourChat` without a network: listeners are plain callbacks added with `Join`, and
 * `Say` hands them the encoded line. The tests cover what is relayed, what is dropped and what
 * happens after `Leave`. Demo lines are compared with the phrase table through `PhraseTranslator`.
 * The history for a newcomer is compared with the fleet's own schedule, under a clock that stands
 * still.
 */
using Google.Protobuf;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Tests.Game;

public sealed class HarbourChatTests
{
    /// <summary>
    /// The second value is the text listeners should hear, and null means that nobody may hear
    /// anything. Text of 600 characters is cut to `MaxLineLength` instead of being refused, while
    /// text that is empty after trimming is dropped.
    /// </summary>
    public static TheoryData<byte[], string?> Payloads() => new()
    {
        { new ChatLine { Text = "Fair winds", Language = "en" }.ToByteArray(), "Fair winds" },
        { new ChatLine { Text = "  trimmed  " }.ToByteArray(), "trimmed" },
        { new ChatLine { Text = new string('a', 600) }.ToByteArray(), new string('a', HarbourChat.MaxLineLength) },
        { new ChatLine { Text = "   " }.ToByteArray(), null },
        { Array.Empty<byte>(), null },
        { new byte[] { 0x0a, 0xff, 0x01 }, null },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public async Task A_line_reaches_every_listener_under_the_senders_name_and_bad_ones_reach_nobody(byte[] payload, string? relayed)
    {
        var chat = new HarbourChat();
        var heard = new List<ChatLine>[] { [], [] };
        chat.Join(heard[0], b => { heard[0].Add(ChatLine.Parser.ParseFrom(b)); return Task.CompletedTask; });
        chat.Join(heard[1], b => { heard[1].Add(ChatLine.Parser.ParseFrom(b)); return Task.CompletedTask; });

        // The listeners add to their lists before returning a completed task, so the lists can be
        // read as soon as `Say` is done.
        await chat.Say("Captain Marlow", payload);

        foreach (var list in heard)
        {
            if (relayed is null)
            {
                Assert.Empty(list);
                continue;
            }
            var line = Assert.Single(list);
            // The name comes from the argument of `Say`; the payloads above carry none.
            Assert.Equal("Captain Marlow", line.Captain);
            Assert.Equal(relayed, line.Text);
            Assert.True(line.ServerTime > 0);
        }
    }

    [Fact]
    public async Task A_listener_that_left_hears_nothing_more()
    {
        var chat = new HarbourChat();
        var heard = 0;
        // The same object has to be given to `Join` and `Leave`, since it is what identifies the
        // listener.
        var who = new object();
        chat.Join(who, _ => { heard++; return Task.CompletedTask; });
        await chat.Say("Captain A", new ChatLine { Text = "one" }.ToByteArray());
        chat.Leave(who);
        await chat.Say("Captain A", new ChatLine { Text = "two" }.ToByteArray());
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Demo_captains_take_turns_in_several_languages_with_lines_of_the_phrase_table()
    {
        var chat = new HarbourChat();
        // Six lines in a row from six captains in six languages: nobody speaks twice before the
        // others had a turn.
        var lines = Enumerable.Range(0, 6).Select(_ => chat.NextDemoLine()).ToList();
        Assert.Equal(6, lines.Select(l => l.Captain).Distinct().Count());
        Assert.Equal(6, lines.Select(l => l.Language).Distinct().Count());
        Assert.All(lines, l => Assert.False(string.IsNullOrWhiteSpace(l.Text)));
        // every demo line is one the translation stand-in knows, so Translate has an answer
        Assert.All(lines, l => Assert.False(Tidewater.DevServer.Account.PhraseTranslator.Translate(l.Text, l.Language, "en", out _).StartsWith("[untranslated]", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Always returns the same instant, so `Recent` and the window computed in the test end at
    /// exactly the same moment.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// At time 0 the whole window lies before the Unix epoch, so the schedule has to hold for
    /// negative times as well.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1_767_225_600_000L)]
    [InlineData(1_767_225_613_500L)]
    public void A_newcomer_finds_the_captains_last_lines_of_the_minute_before_in_the_order_they_fell_due(long unixMs)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(unixMs);
        var chat = new HarbourChat(new FixedClock(now));

        var recent = chat.Recent();

        var due = chat.Fleet.LinesBetween(now - HarbourChat.HistoryWindow, now);
        Assert.Equal(Math.Min(HarbourChat.HistoryLines, due.Count), recent.Count);
        Assert.NotEmpty(recent);
        // When more lines were due than the history holds, the oldest are left out: with 12 due
        // and 10 returned, for example, the first 2 are skipped.
        Assert.Equal(due.Skip(due.Count - recent.Count).Select(d => (d.At.ToUnixTimeMilliseconds(), d.Line.Captain, d.Line.Text)),
            recent.Select(l => (l.ServerTime, l.Captain, l.Text)));
        // The window leaves out its start: a line due exactly `HistoryWindow` ago is too old,
        // hence the extra millisecond.
        Assert.All(recent, l => Assert.InRange(l.ServerTime, unixMs - (long)HarbourChat.HistoryWindow.TotalMilliseconds + 1, unixMs));
    }
}
