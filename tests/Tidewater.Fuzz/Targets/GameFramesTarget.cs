using Tidewater.Host.Net.Mina;

namespace Tidewater.Fuzz.Targets;

/// <summary>The game-server stream: 12-byte-header frames cut by <see cref="FrameAssembler"/>, payloads
/// gunzipped by <see cref="MinaClient.Unpack"/>. The input is the raw stream; it is read once whole and once
/// in network-sized pieces, and both reads must give the same frames and the same outcome.
/// Documented failure: <see cref="InvalidDataException"/> (bad length, corrupt or oversized gzip).</summary>
internal sealed class GameFramesTarget : IFuzzTarget
{
    private const int MaxPayload = 1 << 20;

    public string Name => "game-frames";

    public void Run(ReadOnlySpan<byte> data)
    {
        var whole = Read(data, [data.Length]);
        var pieces = Read(data, Chunking.Sizes(data.Length));
        FuzzCheckException.That(whole.Error == pieces.Error, $"whole read error={whole.Error}, chunked error={pieces.Error}");
        FuzzCheckException.That(whole.Frames.Count == pieces.Frames.Count, $"whole read gave {whole.Frames.Count} frames, chunked {pieces.Frames.Count}");
        for (var i = 0; i < whole.Frames.Count; i++)
            FuzzCheckException.That(whole.Frames[i].Same(pieces.Frames[i]), $"frame {i} differs between whole and chunked reads");
        if (!whole.Error)
            FuzzCheckException.That(whole.Buffered == pieces.Buffered, $"{whole.Buffered} bytes left after the whole read, {pieces.Buffered} after the chunked one");
    }

    private static (List<Frame> Frames, bool Error, int Buffered) Read(ReadOnlySpan<byte> data, List<int> sizes)
    {
        var frames = new List<Frame>();
        var assembler = new FrameAssembler(MaxPayload);
        try
        {
            var at = 0;
            foreach (var size in sizes)
            {
                assembler.Append(data.Slice(at, size), (encrypted, compressed, eventType, call, payload) =>
                    frames.Add(new Frame(encrypted, compressed, eventType, call, MinaClient.Unpack(compressed, payload, MaxPayload))));
                at += size;
            }
        }
        catch (InvalidDataException)
        {
            return (frames, true, 0);
        }
        return (frames, false, assembler.Buffered);
    }

    private sealed record Frame(bool Encrypted, bool Compressed, short EventType, int Call, byte[] Payload)
    {
        public bool Same(Frame o) => Encrypted == o.Encrypted && Compressed == o.Compressed && EventType == o.EventType
            && Call == o.Call && Payload.AsSpan().SequenceEqual(o.Payload);
    }
}
