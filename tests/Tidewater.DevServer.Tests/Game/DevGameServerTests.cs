/*
 * Drives a real `DevGameServer` over loopback with the host's `MinaClient`, while Lua's `pb`
 * module builds and reads messages on the client side. The constructor clears what an earlier test
 * left behind, creates the pump and client, and loads the message descriptors into Lua. Tests that
 * need the network call `Connect` first, then wait with `pump.Until` for packets or status changes
 * to arrive. `Bytes` and `Decode` carry binary messages out of and into Lua, so that both
 * implementations of the format can be checked against each other.
 */
using Google.Protobuf;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;
using Tidewater.Host.Net.Mina;
using Tidewater.Host.Net.Pb;
using Tidewater.Lua;

namespace Tidewater.DevServer.Tests.Game;

public sealed class DevGameServerTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, read back from `server.Port`. The push interval of
    /// 50 ms makes ticks arrive quickly, and the login answer must report the same figure.
    /// </summary>
    private readonly DevGameServer server = DevGameServer.Start(0, TimeSpan.FromMilliseconds(50));
    private readonly LuaState lua = new();
    private readonly Pump pump;
    private readonly MinaClient client;

    public DevGameServerTests()
    {
        // `MinaClient.app` and `Event` are static and outlive a single test, so leftovers are
        // removed before the new pump and client exist.
        MinaClient.app?.destroy();
        Event.clear();
        pump = new Pump();
        client = new MinaClient();
        PbModule.Register(lua);
        lua.OpenModule("pb");
        lua.SetGlobal("DESC", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "tidewater.pb")));
        // Every later `pb.encode` and `pb.decode` looks up its message type in these descriptors,
        // so a failed load is caught here rather than in each test.
        Assert.Equal(true, lua.DoString("return pb.load(DESC)")[0]);
        lua.SetGlobal("client", client);
    }

    public void Dispose()
    {
        // The client is destroyed while the server is still up, and the shared events are cleared
        // once more for the next test.
        client.destroy();
        Event.clear();
        server.Dispose();
        lua.Dispose();
    }

    /// <summary>
    /// Waits for the first status and insists that it is the only one, so tests that count statuses
    /// start from exactly one `true`.
    /// </summary>
    private void Connect()
    {
        client.ConnectServer("127.0.0.1", server.Port);
        Assert.True(pump.Until(() => pump.Statuses.Count > 0));
        Assert.Equal([true], pump.Statuses);
    }

    /// <summary>A Lua expression's value as exact bytes (plain results come back decoded as text).</summary>
    private byte[] Bytes(string expr)
    {
        // The expression is wrapped in a Lua function because `Call<byte[]>` can ask for bytes as
        // its result type; a message holding a byte such as 0xFF would not survive being decoded
        // as text.
        using var f = (LuaFunction)lua.DoString("return function() return " + expr + " end")[0]!;
        return f.Call<byte[]>();
    }

    private object?[] Decode(string type, byte[] payload)
    {
        // The payload travels as a global, not inside the source text, so no byte needs escaping.
        // When decoding fails, `assert(m, err)` raises a Lua error with the decoder's own message.
        lua.SetGlobal("PAYLOAD", payload);
        return lua.DoString($"local m, err = pb.decode('{type}', PAYLOAD) assert(m, err) return m", "@decode.lua");
    }

    [Fact]
    public void Login_echo_and_timed_pushes_over_loopback_with_pb_on_the_client_side()
    {
        Connect();
        var login = Bytes("pb.encode('tidewater.LoginRequest', { account = 'ann', token = 't0k', language = 'en' })");
        // the client sends what Lua built; the server parses it with its generated classes
        var loginCall = client.SendClientCall((int)EventId.Login, login);
        Assert.Equal(1, loginCall);
        Assert.True(pump.Until(() => pump.Packets.Any(p => p.Call == loginCall)));
        var answer = pump.Packets.First(p => p.Call == loginCall);
        Assert.Equal((short)EventId.Login, answer.Event);
        using (var t = (LuaTable)Decode("tidewater.LoginResponse", answer.Payload)[0]!)
        {
            Assert.Equal("Captain ann", t["name"]);
            Assert.Equal(50.0, t["push_interval_ms"]);
            Assert.True((double)t["player_id"]! >= 10000);
        }

        // pushes carry the server's call ids and keep coming
        Assert.True(pump.Until(() => pump.Packets.Count(p => p.Event == (short)EventId.PushTick) >= 3));
        var pushes = pump.Packets.Where(p => p.Event == (short)EventId.PushTick).Take(3).ToList();
        // Distinct call ids alone would not show a lost push; the sequence numbers 1, 2, 3 on the
        // next line do.
        Assert.Equal(3, pushes.Select(p => p.Call).Distinct().Count());
        Assert.Equal([1, 2, 3], pushes.Select(p => PushTick.Parser.ParseFrom(p.Payload).Seq));
        Assert.Equal(["tick 1"], PushTick.Parser.ParseFrom(pushes[0].Payload).Notices);

        // echo, plain and gzipped both ways, with binary bytes intact
        lua.DoString("""
            local req = pb.encode("tidewater.EchoRequest", { text = "港口", data = "\0\1\2\255" })
            CALL1 = client:SendClientCall(1002, req)
            CALL2 = client:SendClientCallWithZip(1002, req)
            """);
        var c1 = (int)(double)lua.GetGlobal("CALL1")!;
        var c2 = (int)(double)lua.GetGlobal("CALL2")!;
        // The client numbers its calls from 1 upwards: the login took 1, so the echoes get 2 and
        // 3, zipped or not.
        Assert.Equal((2, 3), (c1, c2));
        // Call and event are matched together, because pushes carry ids of the server's own
        // counting and one of them may also be 2 or 3.
        Assert.True(pump.Until(() => pump.Packets.Any(p => p.Call == c2 && p.Event == (short)EventId.Echo)));
        var e1 = EchoResponse.Parser.ParseFrom(pump.Packets.First(p => p.Call == c1 && p.Event == (short)EventId.Echo).Payload);
        var e2 = EchoResponse.Parser.ParseFrom(pump.Packets.First(p => p.Call == c2 && p.Event == (short)EventId.Echo).Payload);
        Assert.Equal(("港口", 1), (e1.Text, e1.Count));
        // the trailing 0xFF keeps the zero-trimming away from the data bytes
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, e2.Data.ToByteArray());
        // The server counts the echoes: 1 in the first answer, 2 in this one.
        Assert.Equal(2, e2.Count);
    }

    [Fact]
    public void Messages_built_by_the_generated_classes_decode_in_Lua_and_back()
    {
        var tick = new PushTick { Seq = 7, ServerTime = 1_700_000_000_123 };
        tick.Notices.Add("a");
        tick.Notices.Add("北");
        var t = (LuaTable)Decode("tidewater.PushTick", tick.ToByteArray())[0]!;
        lua.SetGlobal("T", t);
        var r = lua.DoString("return T.seq, T.server_time, T.notices[2]");
        // The table decoded from the C# bytes is encoded again by Lua, and the result must equal
        // the message it came from.
        Assert.Equal(tick, PushTick.Parser.ParseFrom(Bytes("pb.encode('tidewater.PushTick', T)")));
        Assert.Equal(7.0, r[0]);
        // Lua hands the 64-bit time back as a double, which is exact here because the value is far
        // below 2^53.
        Assert.Equal(1_700_000_000_123.0, r[1]);
        Assert.Equal("北", r[2]);
        lua.SetGlobal("T", null);
        t.Dispose();
        var again = Bytes("pb.encode('tidewater.PushTick', { seq = 7, server_time = 1700000000123, notices = { 'a', '北' } })");
        Assert.Equal(tick, PushTick.Parser.ParseFrom(again));
        // `pb.enum` works in both directions: a name gives its number, a number gives its name.
        Assert.Equal(new object?[] { 1002.0, "PUSH_TICK" }, lua.DoString("return pb.enum('tidewater.EventId', 'ECHO'), pb.enum('tidewater.EventId', 2001)"));
    }

    [Fact]
    public void Unknown_events_come_back_as_sent_and_event_id_40000_comes_back_negative()
    {
        Connect();
        var call = client.SendClienCallByString(40000, "ping");
        Assert.True(pump.Until(() => pump.Packets.Count > 0));
        // The event id is a signed 16-bit number on the client side, so 40000 comes back as 40000
        // - 65536 = -25536.
        Assert.Equal(((short)-25536, call, "ping"), (pump.Packets[0].Event, pump.Packets[0].Call, System.Text.Encoding.UTF8.GetString(pump.Packets[0].Payload)));
    }

    [Fact]
    public void Stopping_the_server_drops_the_client_once()
    {
        Connect();
        server.Stop();
        Assert.True(pump.Until(() => pump.Statuses.Count == 2));
        // A second notice of the disconnect would need a moment to arrive; the pause and one more
        // round of events give it the chance to show up in `Statuses`.
        Thread.Sleep(50);
        Event.processOutEvents();
        Assert.Equal([true, false], pump.Statuses);
        Assert.False(client.NetIsConnect());
    }
}
