using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Compression;
using Tidewater.Benchmarks.Goals;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Benchmarks;

/// <summary>Re-assembly and delivery of 1 KiB frames of both protocols in memory. One operation feeds 1024
/// frames (about 1 MiB of payload, read in 64 KiB chunks that cut frames anywhere); throughput = 1 MiB of
/// (inflated) payload / time per op; allocation per frame = allocated per op / 1024.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
[ThroughputGoal("game-server frames (1 KiB) delivered to a listener ≥ 1 GB/s", nameof(ReassembleAndDeliver), Frames * Payload, MinBytesPerSecond = 1e9)]
[AllocationGoal("game-server frames: ≤ 64 B allocated per frame", nameof(ReassembleAndDeliver), MaxBytes = 64, PerUnit = Frames)]
[ThroughputGoal("game-server frames (1 KiB) re-assembled ≥ 1 GB/s", nameof(Reassemble), Frames * Payload, MinBytesPerSecond = 1e9)]
[ThroughputGoal("game-server frames (1 KiB) delivered into a Lua handler ≥ 1 GB/s", nameof(ReassembleAndDeliverIntoLua), Frames * Payload, MinBytesPerSecond = 1e9)]
[AllocationGoal("game-server frames into a Lua handler: ≤ 64 B allocated per frame", nameof(ReassembleAndDeliverIntoLua), MaxBytes = 64, PerUnit = Frames)]
[ThroughputGoal("gzip game-server frames (1 KiB) inflated ≥ 1 GB/s", nameof(ReassembleGzip), Frames * Payload, MinBytesPerSecond = 1e9)]
[Report("gzip frames (1 KiB, fixed code), every member through libdeflate (per 1 MiB)", nameof(ReassembleGzipNative))]
[Report("gzip frames (1 KiB, dynamic codes) as the inflater chooses (per 1 MiB)", nameof(ReassembleGzipDynamic))]
[Report("gzip frames (1 KiB, dynamic codes) through the managed decoder (per 1 MiB)", nameof(ReassembleGzipDynamicManaged))]
[Report("gzip frames (1 KiB, dynamic codes) through libdeflate (per 1 MiB)", nameof(ReassembleGzipDynamicNative))]
public class NetFramingBenchmarks
{
    private const int Frames = 1024;
    private const int Payload = 1024;
    private const int Chunk = 64 * 1024;

    private byte[] stream = [];
    private byte[] gzipStream = [];
    private byte[] socketStream = [];
    private byte[][] members = [];
    private FrameAssembler assembler = null!;
    private byte[] gzipDynamicStream = [];
    private GzipInflater defaultInflater = null!;
    private GzipInflater nativeInflater = null!;
    private GzipInflater managedInflater = null!;
    private GzipInflater inflater = null!;
    private FrameHandler onFrame = null!;
    private SocketFrameReader socketReader = null!;
    private Action<byte[]> onMessage = null!;
    private MinaClient client = null!;
    private Sink sink = null!;
    private long delivered;
    private readonly byte[] readBuffer = new byte[Chunk];

    /// <summary>Counts what the out queue delivers, like the event pump would (from the queue's buffer).</summary>
    public sealed class Sink : IFrameListener
    {
        public long Bytes;

        public void onEventBackFromServer(short eventid, int netCall, byte[] result) => Bytes += result.Length;

        public void OnFrame(short eventid, int netCall, ArraySegment<byte> payload) => Bytes += payload.Count;
    }

    /// <summary>The event pump's own path into Lua: a typed Event.Brocast call with the payload pushed from the buffer.</summary>
    public sealed class LuaSink : IFrameListener
    {
        public void onEventBackFromServer(short eventid, int netCall, byte[] result) => LuaCalls.BrocastPacket(eventid, netCall, result);

        public void OnFrame(short eventid, int netCall, ArraySegment<byte> payload) => LuaCalls.BrocastPacket(eventid, netCall, payload);
    }

    private Tidewater.Lua.LuaState? lua;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        var payloads = new byte[Frames][];
        for (var i = 0; i < Frames; i++)
        {
            // half random, half text-like, so gzip has something to do and something to squeeze
            var p = new byte[Payload];
            rng.NextBytes(p.AsSpan(0, Payload / 2));
            for (var k = Payload / 2; k < Payload; k++)
                p[k] = (byte)('a' + k % 13);
            payloads[i] = p;
        }
        stream = Build(payloads, compress: false);
        members = payloads.Select(p => MinaClient.Gzip(p)).ToArray();
        gzipStream = Build(members, compress: true);
        gzipDynamicStream = Build(TextPayloads(rng).Select(p => GzipDefault(p)).ToArray(), compress: true);
        using (var ms = new MemoryStream())
        {
            foreach (var p in payloads)
            {
                ms.Write([unchecked((byte)Payload), (byte)(Payload >> 8)]);
                ms.Write(p);
            }
            socketStream = ms.ToArray();
        }
        assembler = new FrameAssembler(16 << 20);
        defaultInflater = new GzipInflater(16 << 20);
        nativeInflater = new GzipInflater(16 << 20, nativeFrom: 0);
        managedInflater = new GzipInflater(16 << 20, useNative: false);
        inflater = defaultInflater;
        onFrame = OnFrame;
        socketReader = new SocketFrameReader();
        onMessage = OnMessage;
        MinaClient.app?.destroy();
        Event.clear();
        client = new MinaClient();
        sink = new Sink();
        Event.registerOut("onEventBackFromServer", sink, nameof(Sink.onEventBackFromServer));
    }

    /// <summary>1 KiB of words with a stray byte here and there, like a message of names and fields.</summary>
    private static byte[][] TextPayloads(Random rng)
    {
        var words = new[] { "harbour ", "gold ", "timber ", "the ", "ship ", "of ", "and ", "{\"id\":", "},", "stone ", "captain", "\"level\":", "fleet " };
        var payloads = new byte[Frames][];
        for (var i = 0; i < Frames; i++)
        {
            var p = new byte[Payload];
            for (var k = 0; k < Payload;)
            {
                var w = words[rng.Next(words.Length)];
                for (var c = 0; c < w.Length && k < Payload; c++, k++)
                    p[k] = (byte)w[c];
                if (rng.Next(4) == 0 && k < Payload)
                    p[k++] = (byte)rng.Next(256);
            }
            payloads[i] = p;
        }
        return payloads;
    }

    /// <summary>A member at the compressor's default level, as the game's server writes them: dynamic codes.</summary>
    private static byte[] GzipDefault(byte[] data)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(data);
        return ms.ToArray();
    }

    private static byte[] Build(byte[][] bodies, bool compress)
    {
        using var ms = new MemoryStream();
        var head = new byte[12];
        for (var i = 0; i < bodies.Length; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(head, bodies[i].Length);
            head[5] = compress ? (byte)1 : (byte)0;
            BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(6), (short)i);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(8), i);
            ms.Write(head);
            ms.Write(bodies[i]);
        }
        return ms.ToArray();
    }

    /// <summary>The same set-up with a Lua state whose Event.Brocast counts the payload bytes it gets.</summary>
    [GlobalSetup(Target = nameof(ReassembleAndDeliverIntoLua))]
    public void SetupLua()
    {
        Setup();
        lua = new Tidewater.Lua.LuaState();
        lua.DoString("bytes = 0 Event = { Brocast = function(name, id, call, payload) bytes = bytes + #payload end }");
        LuaCalls.State = lua;
        Event.deregisterOut(sink);
        Event.registerOut("onEventBackFromServer", new LuaSink(), nameof(LuaSink.onEventBackFromServer));
    }

    [GlobalCleanup(Target = nameof(ReassembleAndDeliverIntoLua))]
    public void CleanupLua()
    {
        Cleanup();
        LuaCalls.State = null;
        lua?.Dispose();
    }

    [GlobalCleanup(Targets = [nameof(Reassemble), nameof(ReassembleGzip), nameof(ReassembleGzipNative), nameof(ReassembleGzipManaged), nameof(GzipStreamAlone),
        nameof(ReassembleGzipDynamic), nameof(ReassembleGzipDynamicManaged), nameof(ReassembleGzipDynamicNative),
        nameof(ReassembleAndDeliver), nameof(ReassembleAndDeliverGzip), nameof(SocketFraming)])]
    public void Cleanup()
    {
        client.destroy();
        Event.clear();
        defaultInflater.Dispose();
        nativeInflater.Dispose();
        managedInflater.Dispose();
    }

    private long Feed(byte[] bytes)
    {
        delivered = 0;
        for (var pos = 0; pos < bytes.Length; pos += Chunk)
            assembler.Append(bytes.AsSpan(pos, Math.Min(Chunk, bytes.Length - pos)), onFrame);
        return delivered;
    }

    private void OnFrame(bool encrypt, bool compress, short eventType, int netCall, ReadOnlySpan<byte> payload) =>
        delivered += (compress ? inflater.Inflate(payload) : payload).Length;

    /// <summary>Re-assembly of plain frames (the payload span as the connection hands it on).</summary>
    [Benchmark(Baseline = true)]
    public long Reassemble() => Feed(stream);

    /// <summary>Re-assembly and gunzip with the connection's reused inflater as it chooses (these members use the
    /// fixed code: the managed decoder).</summary>
    [Benchmark]
    public long ReassembleGzip() => FeedWith(defaultInflater, gzipStream);

    /// <summary>The same with every member through libdeflate (the path before the managed decoder).</summary>
    [Benchmark]
    public long ReassembleGzipNative() => FeedWith(nativeInflater, gzipStream);

    /// <summary>The same with every member through the managed decoder.</summary>
    [Benchmark]
    public long ReassembleGzipManaged() => FeedWith(managedInflater, gzipStream);

    /// <summary>Members with dynamic codes (text-like payloads at the default level), as the inflater chooses: at 1 KiB the managed decoder.</summary>
    [Benchmark]
    public long ReassembleGzipDynamic() => FeedWith(defaultInflater, gzipDynamicStream);

    /// <summary>The same members through the managed decoder.</summary>
    [Benchmark]
    public long ReassembleGzipDynamicManaged() => FeedWith(managedInflater, gzipDynamicStream);

    /// <summary>The same members through libdeflate (where they went before the managed decoder took them).</summary>
    [Benchmark]
    public long ReassembleGzipDynamicNative() => FeedWith(nativeInflater, gzipDynamicStream);

    private long FeedWith(GzipInflater with, byte[] bytes)
    {
        inflater = with;
        var n = Feed(bytes);
        inflater = defaultInflater;
        return n;
    }

    /// <summary>Peer: System.IO.Compression alone, a new GZipStream per frame, no framing and no checks.</summary>
    [Benchmark]
    public long GzipStreamAlone()
    {
        long n = 0;
        var buffer = new byte[Payload * 2];
        foreach (var m in members)
        {
            using var gz = new GZipStream(new MemoryStream(m, writable: false), CompressionMode.Decompress);
            int r;
            while ((r = gz.Read(buffer)) > 0)
                n += r;
        }
        return n;
    }

    /// <summary>The client's whole path for plain frames: re-assembly, "onEventBackFromServer" into the out
    /// queue, and one drain into the handler.</summary>
    [Benchmark]
    public long ReassembleAndDeliver() => Deliver(stream);

    /// <summary>Plain frames through the queue into a Lua handler by name, as the event pump delivers them.</summary>
    [Benchmark]
    public long ReassembleAndDeliverIntoLua()
    {
        Deliver(stream);
        return (long)(double)lua!.DoString("local b = bytes bytes = 0 return b")[0]!;
    }

    /// <summary>The same for gzip frames.</summary>
    [Benchmark]
    public long ReassembleAndDeliverGzip() => Deliver(gzipStream);

    private long Deliver(byte[] bytes)
    {
        sink.Bytes = 0;
        // the read buffer, reused from read to read as a connection's is
        var chunk = readBuffer;
        for (var pos = 0; pos < bytes.Length; pos += Chunk)
        {
            var n = Math.Min(Chunk, bytes.Length - pos);
            Buffer.BlockCopy(bytes, pos, chunk, 0, n);
            client.OnReceive(chunk, n);
        }
        Event.processOutEvents();
        return sink.Bytes;
    }

    /// <summary>The framework socket channel's reader: frames cut and each message wrapped for Lua with its key read.</summary>
    [Benchmark]
    public long SocketFraming()
    {
        delivered = 0;
        for (var pos = 0; pos < socketStream.Length; pos += Chunk)
            socketReader.Append(socketStream.AsSpan(pos, Math.Min(Chunk, socketStream.Length - pos)), onMessage);
        return delivered;
    }

    private void OnMessage(byte[] message)
    {
        var b = new ByteBuffer(message);
        delivered += b.ReadShort() + message.Length;
    }
}
