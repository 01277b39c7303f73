/*
 * Runs a real MinaClient against a DevGameServer on loopback and checks the decoded protobuf
 * answers. The constructor connects and waits for a status; each test then goes through Ask, which
 * sends one request and pumps events until its answer arrives. The client and the event registry
 * are reached through static state, so setup and Dispose both clear it.
 */
using Google.Protobuf;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;
using Tidewater.Host.Net.Mina;

namespace Tidewater.DevServer.Tests.Game;

/// <summary>The sea requests over loopback: the chart's NPCs, encounters, visits per captain and bad requests.</summary>
public sealed class SeaRequestsTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which the client then reads from server.Port.
    /// </summary>
    private readonly DevGameServer server = DevGameServer.Start(0, TimeSpan.FromSeconds(30));
    private readonly Pump pump;
    private readonly MinaClient client;

    public SeaRequestsTests()
    {
        // Leftovers of an earlier client go first. Event.clear must come before the Pump is made,
        // or it would drop the handlers the Pump registers.
        MinaClient.app?.destroy();
        Event.clear();
        pump = new Pump();
        client = new MinaClient();
        client.ConnectServer("127.0.0.1", server.Port);
        Assert.True(pump.Until(() => pump.Statuses.Count > 0));
    }

    public void Dispose()
    {
        client.destroy();
        Event.clear();
        server.Dispose();
    }

    private byte[] Ask(EventId id, byte[] payload)
    {
        var call = client.SendClientCall((int)id, payload);
        // Packets keeps the answers to earlier requests too, so the answer is found by the call
        // number that SendClientCall returned, not by position.
        Assert.True(pump.Until(() => pump.Packets.Any(p => p.Call == call)));
        var answer = pump.Packets.First(p => p.Call == call);
        Assert.Equal((short)id, answer.Event);
        return answer.Payload;
    }

    private SeaInfo Info(string account) => SeaInfo.Parser.ParseFrom(Ask(EventId.SeaInfo, new SeaInfoRequest { Account = account }.ToByteArray()));

    private SeaNpcAnswer Meet(string account, string npc, bool stopped) =>
        SeaNpcAnswer.Parser.ParseFrom(Ask(EventId.SeaNpc, new SeaNpcRequest { Account = account, NpcId = npc, Stopped = stopped }.ToByteArray()));

    [Fact]
    public void The_chart_holds_eight_npcs_and_a_stop_marks_the_npc_visited_for_that_captain_only()
    {
        var first = Info("ann");
        Assert.Equal(8, first.Npcs.Count);
        Assert.Equal(3, first.Npcs.Count(n => n.Kind == "pirate"));
        Assert.Equal(3, first.Npcs.Count(n => n.Kind == "merchant"));
        Assert.Equal(2, first.Npcs.Count(n => n.Kind == "lighthouse"));
        Assert.DoesNotContain(first.Npcs, n => n.Opened);

        var met = Meet("ann", "merchant-1", stopped: true);
        Assert.Equal((0, "Salt Trader", true, 40, 0), (met.Code, met.Title, met.Opened, met.Coins, met.EventIndex));
        // Hailing without stopping gives EventIndex -1, but the NPC still counts as opened in the
        // list checked below.
        var hailed = Meet("ann", "pirate-2", stopped: false);
        Assert.Equal((0, -1), (hailed.Code, hailed.EventIndex));

        Assert.Equal(["merchant-1", "pirate-2"], Info("ann").Npcs.Where(n => n.Opened).Select(n => n.Id));
        // Bob asks on the same connection, so the visits are kept by the account in the request,
        // not by the connection.
        Assert.DoesNotContain(Info("bob").Npcs, n => n.Opened);
    }

    /// <summary>
    /// "Merchant-1" differs from a real id only in its capital, so ids must match by case.
    /// </summary>
    [Theory]
    [InlineData("nobody")]
    [InlineData("")]
    [InlineData("Merchant-1")]
    public void An_npc_the_chart_does_not_have_answers_code_1(string id)
    {
        var answer = Meet("ann", id, stopped: true);
        Assert.Equal((1, -1, false), (answer.Code, answer.EventIndex, answer.Opened));
    }

    [Fact]
    public void An_unreadable_request_is_answered_not_dropped_and_the_connection_stays()
    {
        // Each 0xff byte says that another byte of the number follows, so the message ends inside
        // its first tag and cannot be parsed.
        var bad = SeaNpcAnswer.Parser.ParseFrom(Ask(EventId.SeaNpc, [0xff, 0xff, 0xff]));
        Assert.Equal(1, bad.Code);
        // A normal request on the same client shows that the connection survived.
        Assert.Equal(8, Info("ann").Npcs.Count);
    }
}
