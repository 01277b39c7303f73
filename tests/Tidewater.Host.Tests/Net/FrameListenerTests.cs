/*
 * Drives bytes from MinaClient.OnReceive through the Event out queue to its handlers. Most tests
 * register a Listener, hand raw frames to a client, drain with processOutEvents and compare the
 * strings collected in seen, which checks order and content at once. The last test sends the
 * frames on to a Lua function instead and measures allocation over repeated rounds. The queue and
 * the client app are static, so both the constructor and Dispose reset them.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Net;

/// <summary>The out queue's frame path: a frame listener gets each payload as a view of the queue's reused buffer,
/// in firing order with every other event, and a frame costs no allocation from the socket into Lua.</summary>
[Collection(NetCollection.Name)]
public sealed class FrameListenerTests : IDisposable
{
    private readonly List<string> seen = [];

    /// <summary>
    /// xUnit creates an instance for each test, so this runs before each one and removes handlers,
    /// events or a pause left by earlier code.
    /// </summary>
    public FrameListenerTests()
    {
        MinaClient.app?.destroy();
        Event.clear();
        Event.resume();
    }

    public void Dispose()
    {
        // Undoes the pause first, in case a test failed between pause and resume.
        Event.resume();
        LuaCalls.State = null;
        MinaClient.app?.destroy();
        Event.clear();
    }

    /// <summary>
    /// The array method records a bare "array", so a frame that reached this listener by the array
    /// path would break the expected list.
    /// </summary>
    private sealed class Listener(List<string> seen) : IFrameListener
    {
        public void onEventBackFromServer(short eventid, int netCall, byte[] result) => seen.Add("array");

        public void onConnectStatus(bool ok) => seen.Add("status " + ok);

        /// <summary>
        /// The payload is turned into text during the call, because the segment is a view of a
        /// buffer that the queue reuses.
        /// </summary>
        public void OnFrame(short eventid, int netCall, ArraySegment<byte> payload) =>
            seen.Add($"frame {eventid}/{netCall}: {Convert.ToHexString(payload)}");
    }

    /// <summary>
    /// Doesn't implement IFrameListener, so it gets the payload as an array of its own type of
    /// handler.
    /// </summary>
    private sealed class Plain(List<string> seen)
    {
        public void onEventBackFromServer(short eventid, int netCall, byte[] result) =>
            seen.Add($"array {eventid}/{netCall}: {Convert.ToHexString(result)}");
    }

    private Listener Register()
    {
        var l = new Listener(seen);
        Assert.True(Event.registerOut("onEventBackFromServer", l, nameof(Listener.onEventBackFromServer)));
        Assert.True(Event.registerOut("onConnectStatus", l, nameof(Listener.onConnectStatus)));
        return l;
    }

    [Fact]
    public void Frames_reach_a_listener_in_firing_order_between_other_events_each_with_its_own_bytes()
    {
        Register();
        var client = new MinaClient();
        Event.fireOut("onConnectStatus", true);
        // The second argument is the number of bytes received: 12 + 2 for the first frame and 12 +
        // 0 for the second make 26.
        client.OnReceive(Frames.Concat(Frames.Response(1, 10, [0xAA, 0xBB]), Frames.Response(2, 11, [])), 26);
        // Trailing zero bytes are dropped and inner ones kept, so 01 00 02 00 00 is expected as
        // 010002.
        client.OnReceive(Frames.Response(3, 12, [1, 0, 2, 0, 0]), 17);
        Event.fireOut("onConnectStatus", false);
        Event.processOutEvents();

        Assert.Equal(["status True", "frame 1/10: AABB", "frame 2/11: ", "frame 3/12: 010002", "status False"], seen);
        Assert.Equal(0, Event.PendingOut);
    }

    [Fact]
    public void Frames_held_by_a_paused_drain_keep_their_bytes_when_more_arrive_before_the_next_drain()
    {
        Register();
        var client = new MinaClient();
        Event.pause();
        // 14 + 15 = 29 bytes, two frames that arrive while the queue is paused.
        client.OnReceive(Frames.Concat(Frames.Response(1, 1, [1, 1]), Frames.Response(2, 2, [2, 2, 2])), 29);
        Event.processOutEvents();
        Assert.Empty(seen);
        // This frame joins the queue while two are still waiting; if it overwrote or moved their
        // bytes without care, the hex below would differ.
        client.OnReceive(Frames.Response(3, 3, [3]), 13);
        Event.resume();
        Event.processOutEvents();

        Assert.Equal(["frame 1/1: 0101", "frame 2/2: 020202", "frame 3/3: 03"], seen);
    }

    [Fact]
    public void A_listener_and_an_ordinary_handler_of_the_event_get_the_same_payload()
    {
        Register();
        // Registered after the listener, and the expected list has it called second.
        Event.registerOut("onEventBackFromServer", new Plain(seen), nameof(Plain.onEventBackFromServer));
        new MinaClient().OnReceive(Frames.Response(-7, 99, [9, 8, 7]), 15);
        Event.processOutEvents();

        Assert.Equal(["frame -7/99: 090807", "array -7/99: 090807"], seen);
    }

    [Fact]
    public void Cleared_frames_are_never_delivered_and_later_ones_are_whole()
    {
        Register();
        var client = new MinaClient();
        client.OnReceive(Frames.Response(1, 1, [1, 2, 3, 4]), 16);
        // Clearing must drop the payload bytes along with the event; otherwise the next frame
        // could be read from the wrong place.
        Event.clearFiredEvents();
        Assert.Equal(0, Event.OutBacklog.Events);
        client.OnReceive(Frames.Response(2, 2, [5, 6]), 14);
        Event.processOutEvents();

        Assert.Equal(["frame 2/2: 0506"], seen);
    }

    [Fact]
    public void Frames_go_from_the_socket_bytes_into_a_Lua_handler_without_allocating_per_frame()
    {
        using var lua = new LuaState();
        // The handler reads the length and the first and last bytes, so a shortened or shifted
        // payload changes the totals. Lua strings count from 1, which makes #payload the last
        // index.
        lua.DoString("""
            count, bytes, sum = 0, 0, 0
            Event = {}
            function Event.Brocast(name, id, call, payload)
              if name == "OnNetPacket" then
                count = count + 1
                bytes = bytes + #payload
                sum = sum + id + call + payload:byte(1) + payload:byte(#payload)
              end
            end
            """);
        LuaCalls.State = lua;
        var loop = new EngineLoop();
        var go = new SceneObject("clientMinaApp");
        go.AddComponent<clientMinaApp>();
        // The loop is stepped once before MinaClient.app is read, since the test needs the
        // component's client to exist by then.
        loop.Step(0.001);
        var client = MinaClient.app!;

        const int frames = 2000;
        var rng = new Random(5);
        var frameBytes = Enumerable.Range(0, frames).Select(i =>
        {
            var p = new byte[1024];
            rng.NextBytes(p);
            // A last byte of 1 keeps the trailing-zero trim from shortening the payload, so the
            // length stays 1024. The two ones also add exactly 2 per frame to the Lua sum.
            p[0] = p[^1] = 1;
            return Frames.Response((short)(i % 50), i, p);
        }).ToArray();
        var stream = Frames.Concat(frameBytes);
        // One receive buffer is refilled for each read, as with a socket. A frame takes 1036
        // bytes, which doesn't divide 65536, so frames straddle the reads.
        var chunk = new byte[64 * 1024];
        void Round()
        {
            for (var pos = 0; pos < stream.Length; pos += chunk.Length)
            {
                var n = Math.Min(chunk.Length, stream.Length - pos);
                Buffer.BlockCopy(stream, pos, chunk, 0, n);
                // The last read is shorter than the buffer, so n must be passed: the bytes after
                // it are left from the read before.
                client.OnReceive(chunk, n);
            }
            Event.processOutEvents();
        }

        // the two payload buffers (filling and draining) and the lists grow once each
        Round();
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < 5; r++)
            Round();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (5.0 * frames);

        // Two warm-up rounds and five measured ones make 7. Each frame adds its id, its call
        // number and 2: frame 51 has id 1 and adds 1 + 51 + 2 = 54.
        var expected = 7 * Enumerable.Range(0, frames).Sum(i => (double)(i % 50) + i + 2);
        Assert.Equal(new object?[] { 7.0 * frames, 7.0 * frames * 1024, expected }, lua.DoString("return count, bytes, sum"));
        Assert.True(perFrame <= 64, perFrame + " bytes per frame");
        SceneObject.DestroyImmediate(go);
    }
}
