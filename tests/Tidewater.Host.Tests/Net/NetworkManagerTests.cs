/*
 * Drives NetworkManager inside a test host and checks its event queue, its socket traffic with a
 * LoopbackPeer and its shutdown. Events from AddEvent or the socket wait until the host loop
 * steps, then reach Lua as Network.OnSocket calls, which FakeLua records and SocketCalls reads
 * back. A socket test must point AppConst at the peer before SendConnect.
 */
using Tidewater.Engine.Logging;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    private readonly HostScope scope = new();
    private readonly FakeLua lua = new();
    private readonly LoopbackPeer peer = new();
    /// <summary>
    /// AppConst is static, so the old address and port are kept here and restored in Dispose.
    /// </summary>
    private readonly string oldAddress = AppConst.SocketAddress;
    private readonly int oldPort = AppConst.SocketPort;

    public NetworkManagerTests()
    {
        scope.Facade.AddManager(ManagerName.Lua, lua);
        scope.Facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
    }

    public void Dispose()
    {
        AppConst.SocketAddress = oldAddress;
        AppConst.SocketPort = oldPort;
        // The host's shutdown closes the channel before the peer goes, so no disconnect of this test is queued.
        scope.Dispose();
        peer.Dispose();
    }

    private List<(int Key, ByteBuffer Buffer)> SocketCalls() =>
        lua.Calls.Where(c => c.Name == "Network.OnSocket").Select(c => ((int)c.Args[0]!, (ByteBuffer)c.Args[1]!)).ToList();

    /// <summary>
    /// Steps the loop while waiting, since socket events reach Lua only on a frame.
    /// </summary>
    private bool StepUntil(Func<bool> done) => scope.TryRunUntil(done, LoopbackPeer.Patience.TotalSeconds);

    [Fact]
    public void Queued_pairs_reach_Network_OnSocket_on_the_next_frame_in_queue_order()
    {
        var net = scope.Facade.AddManager<NetworkManager>(ManagerName.Network);
        var a = new ByteBuffer();
        var b = new ByteBuffer();
        NetworkManager.AddEvent(7, a);
        NetworkManager.AddEvent(-3, b);
        Assert.Empty(SocketCalls());

        scope.Loop.Step(0.016);
        Assert.Equal([(7, a), (-3, b)], SocketCalls());
        // A second step adds no calls, which shows that a pair leaves the queue once delivered.
        scope.Loop.Step(0.016);
        Assert.Equal(2, SocketCalls().Count);

        net.OnInit();
        net.Unload();
        net.CallMethod("Login", "bob", 3);
        // Skip(2) passes over the two OnSocket calls above. CallMethod puts "Network." before the
        // name it is given.
        Assert.Equal(["Network.Start", "Network.Unload", "Network.Login"], lua.Calls.Skip(2).Select(c => c.Name));
        Assert.Equal(["bob", 3], lua.Calls[^1].Args);
    }

    [Fact]
    public void SendConnect_uses_the_configured_address_and_messages_travel_both_ways()
    {
        var net = scope.Facade.AddManager<NetworkManager>(ManagerName.Network);
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = peer.Port;
        net.SendConnect();
        peer.Accept();
        Assert.True(StepUntil(() => SocketCalls().Count == 1));
        // Connecting produces an event of its own, key 101, so the peer's first message is call 1,
        // not 0.
        Assert.Equal(101, SocketCalls()[0].Key);

        var m = new ByteBuffer();
        m.WriteShort(9);
        m.WriteInt(1);
        net.SendMessage(m);
        // Little-endian: length 6, then the short 9 and the int 1. The length counts 2 + 4 bytes
        // and not its own two.
        Assert.Equal(new byte[] { 6, 0, 9, 0, 1, 0, 0, 0 }, peer.ReadExactly(8));
        Assert.Empty(m.ToBytes());

        // Length 4 covers the two-byte key 0x2A, which is 42, and the data 5, 6. The handler's
        // buffer starts after the key, so its first byte is 5.
        peer.Write([4, 0, 0x2A, 0, 5, 6]);
        Assert.True(StepUntil(() => SocketCalls().Count == 2));
        var (key, buffer) = SocketCalls()[1];
        Assert.Equal(42, key);
        Assert.Equal(5, buffer.ReadByte());
    }

    [Fact]
    public void Destroying_the_manager_closes_the_channel_and_says_so()
    {
        using var log = CapturingLogSink.AttachGlobal();
        var net = scope.Facade.AddManager<NetworkManager>(ManagerName.Network);
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = peer.Port;
        net.SendConnect();
        peer.Accept();
        Assert.True(StepUntil(() => SocketCalls().Count == 1));

        scope.Facade.RemoveManager(ManagerName.Network);
        scope.Loop.Step(0.016);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message == "~NetworkManager was destroy");
        // the peer sees the close
        peer.Stream.ReadTimeout = (int)LoopbackPeer.Patience.TotalMilliseconds;
        // A read of 0 bytes means the other end closed the connection; the timeout makes a missing
        // close fail instead of hanging.
        Assert.Equal(0, peer.Stream.Read(new byte[1]));
    }
}
