/*
 * Feeds SocketClient and FrameAssembler by hand, with no network, and measures what the current
 * thread allocates meanwhile. The socket test passes its frame to OnReceive and collects the
 * result from SocketChannel's static queue, which is why that queue is emptied before and after
 * each test. The assembler tests need no queue, as Append hands finished frames to a callback.
 */
using System.Buffers.Binary;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

/// <summary>Sizes read off the wire: memory follows the bytes that arrived, never what a header announces,
/// and no cap overflows.</summary>
[Collection(NetCollection.Name)]
public sealed class ReaderLimitTests : IDisposable
{
    public ReaderLimitTests() => SocketChannel.Clear();

    public void Dispose() => SocketChannel.Clear();

    [Fact]
    public void A_64_KiB_socket_frame_arriving_a_byte_at_a_time_allocates_about_its_own_size()
    {
        // 65535 is the most a two-byte length prefix can announce. The random fill starts at index
        // 2 to keep the key, 12, intact.
        var message = new byte[65535];
        BinaryPrimitives.WriteInt16LittleEndian(message, 12);
        new Random(5).NextBytes(message.AsSpan(2));
        byte[] frame = [0xFF, 0xFF, .. message];
        var socket = new SocketClient();
        socket.OnRegister();
        // One array is reused for all reads, so the measurement covers the reader and not the
        // test's own buffers.
        var one = new byte[1];
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var b in frame)
        {
            one[0] = b;
            socket.OnReceive(one, 1);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var got = new List<KeyValuePair<int, ByteBuffer>>();
        SocketChannel.DispatchQueued(got.Add);
        Assert.Equal(12, Assert.Single(got).Key);
        Assert.Equal(message, got[0].Value.ToBytes());
        // the frame, the growing tail and the message: a few times 64 KiB, where copying the buffer on every
        // read costs gigabytes
        Assert.True(allocated < 1024 * 1024, "allocated " + allocated + " bytes");
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 12)]
    [InlineData(0x7FFFFFC7)]
    public void A_cap_near_int_MaxValue_accepts_frames_and_a_huge_announced_frame_costs_only_what_came(int cap)
    {
        var a = new FrameAssembler(cap);
        // The requested cap may be lowered, so that adding the header length can't overflow an
        // int.
        Assert.True(a.MaxPayloadLength <= FrameAssembler.LargestPayloadLength);
        var got = new List<byte[]>();
        void Feed(byte[] c) => a.Append(c, (_, _, _, _, p) => got.Add(p.ToArray()));
        Feed(Frames.Response(1, 1, [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(got));

        // The header announces the largest payload but only 100 bytes follow. They must stay
        // buffered, with no frame delivered and no allocation near the announced size.
        var head = Frames.Response(2, 2, new byte[100], declaredLength: FrameAssembler.LargestPayloadLength);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Feed(head[..7]);
        Feed(head[7..]);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        Assert.Equal(head.Length, a.Buffered);
        Assert.Single(got);
    }

    [Fact]
    public void A_negative_cap_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameAssembler(-1));
    }
}
