/*
 * Measures managed allocation while frames are cut from 1500-byte reads and, if compressed,
 * inflated. Stream builds numbered frames, a first pass lets the buffers grow, and five measured
 * passes reuse the same assembler and inflater. The frame count and total length are checked
 * before the average, so a run that dropped frames can't pass as a cheap one.
 */
using System.Buffers.Binary;
using Tidewater.Host.Net.Compression;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

/// <summary>Cutting and gunzipping frames reuses the connection's buffers: in steady state a frame costs no
/// allocation, however many frames come.</summary>
public class FrameDeliveryAllocationTests
{
    /// <summary>
    /// An average in bytes, far below the 1024 that one copy of a payload would cost.
    /// </summary>
    private const int PerFrameBudget = 64;

    private static byte[] Stream(int frames, bool compress)
    {
        using var ms = new MemoryStream();
        var rng = new Random(11);
        // One header array serves all frames; the bytes not written below stay zero, so the event
        // id is 0.
        var head = new byte[12];
        for (var i = 0; i < frames; i++)
        {
            var p = new byte[1024];
            // The second half stays zero, which gives gzip both noise and a long run.
            rng.NextBytes(p.AsSpan(0, 512));
            var body = compress ? MinaClient.Gzip(p) : p;
            BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
            head[5] = compress ? (byte)1 : (byte)0;
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(8), i);
            ms.Write(head);
            ms.Write(body);
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Frames_are_cut_and_inflated_without_allocating_per_frame(bool compress, bool native)
    {
        const int frames = 4000;
        var bytes = Stream(frames, compress);
        var assembler = new FrameAssembler(1 << 20);
        // native: every member through libdeflate; managed: every member through the managed decoder
        using var inflater = new GzipInflater(1 << 20, native, nativeFrom: native ? 0 : GzipInflater.DefaultNativeFrom);
        long total = 0;
        var count = 0;
        // The delegate is created once and reused, so the measurement doesn't include a new one
        // for each Append.
        FrameHandler onFrame = (_, z, _, call, p) =>
        {
            total += (z ? inflater.Inflate(p) : p).Length;
            count++;
        };
        void Feed()
        {
            // 1500-byte reads, as a network would cut them
            for (var pos = 0; pos < bytes.Length; pos += 1500)
                assembler.Append(bytes.AsSpan(pos, Math.Min(1500, bytes.Length - pos)), onFrame);
        }
        Feed();
        // The counter covers the current thread, so it sees the work because the feeding and the
        // callbacks run here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 5; round++)
            Feed();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (5.0 * frames);
        // Six passes: the warm-up and the five measured ones.
        Assert.Equal(6 * frames, count);
        Assert.Equal(6L * frames * 1024, total);
        // Without this check, a machine lacking the library could pass while measuring the managed
        // decoder.
        if (native)
            Assert.True(inflater.IsNative, "libdeflate0 is missing (scripts/setup installs it)");
        Assert.True(perFrame <= PerFrameBudget, perFrame + " bytes per frame");
    }
}
