/*
 * Runs two client network stacks against their dev servers through a proxy that splits, delays and
 * cuts the byte stream, to show that framing holds up and that a cut is reported. Both tests work
 * in rounds: connect, exchange messages with known content, compare what arrives, then reset the
 * connection inside a frame and wait for the drop notice. The next round reconnects with the same
 * client object, so leftovers from a broken frame would spoil it. Received messages are queued and
 * handled on the test's own thread, by Pump in one test and by DispatchQueued in the other. The
 * client's queues are static, so they are cleared before and after each test.
 */
using Google.Protobuf;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;
using Tidewater.DevServer.Socket;
using Tidewater.DevServer.Tests.Game;
using Tidewater.Engine.Logging;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;
using Tidewater.Host.Tests.Net.Faults;

namespace Tidewater.DevServer.Tests.Faults;

/// <summary>The game-server client and the framework channel against the dev servers through a proxy that
/// splits, delays, floods and resets: every message delivered is the one the server sent.</summary>
public sealed class ThroughFaultProxyTests : IDisposable
{
    public ThroughFaultProxyTests()
    {
        // A client or queued events left by an earlier test would be delivered into this one.
        // Event.resume is called as well, so that a queue left paused does not hold back this
        // test's packets.
        MinaClient.app?.destroy();
        Event.clear();
        Event.resume();
        SocketChannel.Clear();
    }

    public void Dispose()
    {
        MinaClient.app?.destroy();
        Event.clear();
        SocketChannel.Clear();
    }

    /// <summary>Checks one delivered packet against what the server sends for it; returns the echo text, if any.</summary>
    private static string? CheckPacket((short Event, int Call, byte[] Payload) p, Dictionary<int, string> sent)
    {
        // The event id selects the message type to parse. Pushes arrive at any time between the
        // answers, so they are checked and return null, and an echo alone returns text for the
        // caller to count.
        switch ((EventId)p.Event)
        {
            case EventId.Login:
                Assert.Equal("Captain ann", LoginResponse.Parser.ParseFrom(p.Payload).Name);
                return null;
            case EventId.CityInfo:
                // the city the server sends right after a login
                Assert.NotEmpty(CityInfo.Parser.ParseFrom(p.Payload).Buildings);
                return null;
            case EventId.PlayerState:
                // the stored player, pushed after the login and with each income tick
                Assert.Equal("Captain ann", PlayerState.Parser.ParseFrom(p.Payload).Name);
                return null;
            case EventId.MailList:
                Assert.Equal(3, MailList.Parser.ParseFrom(p.Payload).Mails.Count);
                return null;
            case EventId.Chat:
                // the scripted captains talk on the server's clock, whenever a test happens to run
                Assert.StartsWith("Captain ", ChatLine.Parser.ParseFrom(p.Payload).Captain, StringComparison.Ordinal);
                return null;
            case EventId.PushTick:
                var tick = PushTick.Parser.ParseFrom(p.Payload);
                // The notice repeats the sequence number, so two fields of the same packet check
                // each other.
                Assert.Equal(["tick " + tick.Seq], tick.Notices);
                return null;
            case EventId.Echo:
                var echo = EchoResponse.Parser.ParseFrom(p.Payload);
                // The answer is matched to its request by call number and not by arrival order. A
                // number that was not sent in this round throws here.
                Assert.Equal(sent[p.Call], echo.Text);
                return echo.Text;
            default:
                Assert.Fail("unexpected event " + p.Event);
                return null;
        }
    }

    [Fact]
    public void Game_server_client_survives_splits_stalls_and_resets_mid_frame_with_every_packet_intact()
    {
        using var log = CapturingLogSink.AttachGlobal();
        using var server = DevGameServer.Start(0, TimeSpan.FromMilliseconds(10));
        using var proxy = new FaultProxy(server.Port, seed: 17) { SplitMax = 40 };
        var pump = new Pump();
        var client = new MinaClient();
        var answered = 0;
        for (var round = 0; round < 4; round++)
        {
            // Statuses and packets are cleared for each round, so the counts below refer to the
            // current connection.
            pump.Statuses.Clear();
            pump.Packets.Clear();
            client.ConnectServer("127.0.0.1", proxy.Port);
            Assert.True(pump.Until(() => pump.Statuses.Count > 0));
            Assert.Equal([true], pump.Statuses);
            var login = new LoginRequest { Account = "ann", Token = "t", Language = "en" }.ToByteArray();
            var loginCall = client.SendClientCall((int)EventId.Login, login);

            // requests, some gzipped, while the server pushes every 10 ms; in round 2 the proxy holds
            // everything back for a while and then lets it go at once
            if (round == 2)
                proxy.Stall();
            var sent = new Dictionary<int, string>();
            for (var i = 0; i < 40; i++)
            {
                // The round and index make each text unique, which the set of echoed texts relies
                // on. The padding grows from 0 to 1443 characters, so frames range from small ones
                // to ones spread over many pieces of the proxy's 40-byte limit.
                var text = $"r{round} m{i} " + new string('x', i * 37);
                var req = new EchoRequest { Text = text }.ToByteArray();
                // Every third request, 14 of the 40, goes out zipped, so both kinds are mixed on
                // one connection.
                var call = i % 3 == 0 ? client.SendClientCallWithZip((int)EventId.Echo, req) : client.SendClientCall((int)EventId.Echo, req);
                sent[call] = text;
            }
            if (round == 2)
            {
                // At one tick each 10 ms, about 30 pushes can pile up along with the answers
                // before the proxy lets them through.
                Thread.Sleep(300);
                proxy.Resume();
            }
            var echoed = new HashSet<string>();
            // The packets are checked as they come and then cleared, so each is checked once. The
            // wait ends when all 40 different echo texts have been seen.
            Assert.True(pump.Until(() =>
            {
                foreach (var p in pump.Packets)
                {
                    if (CheckPacket(p, sent) is { } t)
                        echoed.Add(t);
                }
                pump.Packets.Clear();
                return echoed.Count == sent.Count;
            }), "round " + round + ": " + echoed.Count + " of " + sent.Count + " answers");
            answered += echoed.Count;
            Assert.True(loginCall > 0);

            // cut the connection a few bytes into the stream's next frame
            proxy.ResetAfterBytesToClient(5 + round);
            // No request is needed to trigger the cut, because the server's ticks keep bytes
            // flowing. The limit is 5 to 8 bytes over the four rounds, and the second status is
            // the drop.
            Assert.True(pump.Until(() => pump.Statuses.Count == 2), "the reset was not reported");
            Assert.Equal([true, false], pump.Statuses);
            // Packets that arrived whole between the last check and the cut must be intact too.
            foreach (var p in pump.Packets)
                CheckPacket(p, sent);
        }
        client.destroy();
        // 4 rounds of 40 requests, each answered once. The proxy count below shows one connection
        // per round, so the client did not reconnect by itself.
        Assert.Equal(160, answered);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("bad frame"));
        Assert.Equal(4, proxy.Accepted);
    }

    [Fact]
    public void Framework_channel_survives_splits_delays_floods_and_resets_mid_frame_with_every_message_intact()
    {
        using var server = DevSocketServer.Start();
        using var proxy = new FaultProxy(server.Port, seed: 23) { SplitMax = 16, Delay = TimeSpan.FromMilliseconds(1) };
        var socket = new SocketClient();
        // Registration comes before the first connect, and OnRemove in the finally block is its
        // counterpart, even when an assertion fails.
        socket.OnRegister();
        var got = new List<KeyValuePair<int, ByteBuffer>>();
        // Moves queued messages into got on this thread and tests the condition after each pass.
        // It gives up after 20 seconds and returns false, so the caller's assertion can report how
        // far it got.
        bool Until(Func<bool> done)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (DateTime.UtcNow < deadline)
            {
                SocketChannel.DispatchQueued(got.Add);
                if (done())
                    return true;
                Thread.Sleep(2);
            }
            return false;
        }
        try
        {
            for (var round = 0; round < 3; round++)
            {
                got.Clear();
                socket.ConnectServer("127.0.0.1", proxy.Port);
                Assert.True(Until(() => got.Count > 0));
                // The connect notice has to be the first message. It is then cleared so that the
                // later counts cover data alone.
                Assert.Equal(101, got[0].Key);
                got.Clear();
                if (round == 1)
                {
                    // the client hears 101 once the kernel accepts; the proxy pairs the connection a moment later
                    Assert.True(Until(() => proxy.Accepted == round + 1), "the proxy did not pair the connection");
                    // the server is quiet: the proxy floods whole frames of its own
                    proxy.Delay = TimeSpan.Zero;
                    // Each of the 5000 copies must surface as one message with key 42 and the
                    // integer -1. A single slip in framing would shift the ones after it and break
                    // the count or the values.
                    proxy.Flood([6, 0, 42, 0, 0xFF, 0xFF, 0xFF, 0xFF], 5000);
                    Assert.True(Until(() => got.Count == 5000), got.Count + " of 5000 flooded");
                    Assert.All(got, p => Assert.Equal((42, -1), (p.Key, p.Value.ReadInt())));
                    got.Clear();
                    proxy.Delay = TimeSpan.FromMilliseconds(1);
                }
                for (var i = 0; i < 30; i++)
                {
                    var m = new ByteBuffer();
                    m.WriteShort(42);
                    m.WriteInt(i);
                    // The text has a character outside ASCII and up to 319 of padding, so it
                    // crosses the 16-byte split limit, and a confusion of byte and character
                    // lengths would show up in the comparison.
                    m.WriteString($"r{round} 港 {i}" + new string('y', i * 11));
                    socket.SendMessage(m);
                }
                Assert.True(Until(() => got.Count == 30), got.Count + " of 30 echoes");
                // Unlike the calls in the other test, these messages carry no call number, so the
                // echoes must arrive in the order sent. The fields are read in the order they were
                // written, and the leading short has already become the key.
                for (var i = 0; i < 30; i++)
                {
                    Assert.Equal(42, got[i].Key);
                    Assert.Equal(i, got[i].Value.ReadInt());
                    Assert.Equal($"r{round} 港 {i}" + new string('y', i * 11), got[i].Value.ReadString());
                }
                got.Clear();

                // an echo in flight, cut after 3 of its bytes
                proxy.ResetAfterBytesToClient(3);
                // The limit is set before this message is sent, and its echo is far longer than 3
                // bytes, so it can't be delivered whole. The one message expected is therefore the
                // drop notice.
                var last = new ByteBuffer();
                last.WriteShort(42);
                last.WriteString(new string('z', 500));
                socket.SendMessage(last);
                Assert.True(Until(() => got.Count > 0));
                var drop = Assert.Single(got);
                // A reset can surface as either kind, so both are accepted, but exactly one notice
                // must arrive. Its buffer still starts with the id, which is why ReadShort gives
                // the key again.
                Assert.Contains(drop.Key, new[] { SocketChannel.Exception, SocketChannel.Disconnect });
                Assert.Equal(drop.Key, drop.Value.ReadShort());
            }
        }
        finally
        {
            socket.OnRemove();
        }
        // One connection for each of the three rounds, so the flood and the resets caused no extra
        // connects.
        Assert.Equal(3, proxy.Accepted);
    }
}
