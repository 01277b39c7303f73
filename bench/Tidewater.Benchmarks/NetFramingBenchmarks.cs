using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Benchmarks;

/// <summary>Re-assembly and delivery of 1 KiB game-server frames in memory. One operation feeds 1024 frames
/// (about 1 MiB, read in 64 KiB chunks that cut frames anywhere); throughput = 1 MiB / time per op.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
[ThroughputGoal("game-server frames (1 KiB) delivered to a listener ≥ 1 GB/s", nameof(ReassembleAndDeliver), Frames * Payload, MinBytesPerSecond = 1e9)]
[AllocationGoal("game-server frames: ≤ 64 B allocated per frame", nameof(ReassembleAndDeliver), MaxBytes = 64, PerUnit = Frames)]
[ThroughputGoal("game-server frames (1 KiB) re-assembled ≥ 1 GB/s", nameof(Reassemble), Frames * Payload, MinBytesPerSecond = 1e9)]
public class NetFramingBenchmarks
{
    private const int Frames = 1024;
    private const int Payload = 1024;
    private const int Chunk = 64 * 1024;

    private byte[] stream = [];
    private FrameAssembler assembler = null!;
    private MinaClient client = null!;
    private Sink sink = null!;
    private long delivered;

    /// <summary>Counts what the out queue delivers, like the event pump would.</summary>
    public sealed class Sink
    {
        public long Bytes;

        public void onEventBackFromServer(short eventid, int netCall, byte[] result) => Bytes += result.Length;
    }

    [GlobalSetup]
    public void Setup()
    {
        stream = new byte[Frames * (12 + Payload)];
        var rng = new Random(3);
        for (var i = 0; i < Frames; i++)
        {
            var f = stream.AsSpan(i * (12 + Payload), 12 + Payload);
            BinaryPrimitives.WriteInt32BigEndian(f, Payload);
            BinaryPrimitives.WriteInt16BigEndian(f[6..], (short)i);
            BinaryPrimitives.WriteInt32BigEndian(f[8..], i);
            rng.NextBytes(f[12..]);
            f[^1] = 1; // nothing to trim
        }
        assembler = new FrameAssembler(16 << 20);
        MinaClient.app?.destroy();
        Event.clear();
        client = new MinaClient();
        sink = new Sink();
        Event.registerOut("onEventBackFromServer", sink, nameof(Sink.onEventBackFromServer));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.destroy();
        Event.clear();
    }

    /// <summary>Re-assembly plus the payload copy Lua gets (no queue).</summary>
    [Benchmark]
    public long Reassemble()
    {
        delivered = 0;
        for (var pos = 0; pos < stream.Length; pos += Chunk)
            assembler.Append(stream.AsSpan(pos, Math.Min(Chunk, stream.Length - pos)), OnFrame);
        return delivered;
    }

    private void OnFrame(bool encrypt, bool compress, short eventType, int netCall, ReadOnlySpan<byte> payload) =>
        delivered += MinaClient.Unpack(compress, payload, 16 << 20).Length;

    /// <summary>The client's whole path: re-assembly, "onEventBackFromServer" into the out queue, and one drain
    /// that invokes the handler by reflection.</summary>
    [Benchmark]
    public long ReassembleAndDeliver()
    {
        sink.Bytes = 0;
        var chunk = new byte[Chunk];
        for (var pos = 0; pos < stream.Length; pos += Chunk)
        {
            var n = Math.Min(Chunk, stream.Length - pos);
            Buffer.BlockCopy(stream, pos, chunk, 0, n);
            client.OnReceive(chunk, n);
        }
        Event.processOutEvents();
        return sink.Bytes;
    }
}
