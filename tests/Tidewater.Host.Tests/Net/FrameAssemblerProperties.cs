/*
 * Feeds FrameAssembler with CsCheck-generated input, cut into chunks at generated points. One
 * generator makes the frames and another the chunk sizes, and Feed pushes the chunks through a new
 * assembler, unpacks each payload and collects the results. The first property compares those
 * results with what was sent. The second gives random bytes to the assembler whole and in pieces,
 * and requires both runs to end the same way.
 */
using System.IO.Compression;
using CsCheck;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

/// <summary>Game-server frames fed in arbitrary chunkings arrive whole, in order, and unchanged.</summary>
public sealed class FrameAssemblerProperties
{
    /// <summary>
    /// Caps the assembler and Unpack alike at 65536 bytes; generated payloads hold at most 300, so
    /// a valid frame stays far below it.
    /// </summary>
    private const int Limit = 1 << 16;

    /// <summary>
    /// Payload holds the bytes before gzip, so compressed frames are also compared by their plain
    /// content.
    /// </summary>
    private sealed record Sent(short EventId, int Call, byte[] Payload, bool Compressed);

    private static readonly Gen<Sent> GenFrame =
        Gen.Select(Gen.Short, Gen.Int, Gen.Byte.Array[0, 300], Gen.Bool, (e, c, p, z) => new Sent(e, c, p, z));

    // chunk sizes that cover the stream: many tiny pieces (split headers), some large
    private static Gen<int[]> Chunks(int length) => Gen.Int[1, Math.Max(1, length)].Array[0, 40]
        .Select(cuts => cuts.Select(c => Math.Min(c, length)).Append(0).Append(length).Distinct().Order().ToArray())
        .Select(points => points.Zip(points.Skip(1), (a, b) => b - a).ToArray());

    private static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        // The gzip stream must be disposed before ToArray, because closing it writes the last
        // block and the trailer; leaveOpen keeps the memory stream usable after that.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(data);
        return ms.ToArray();
    }

    private static List<(short, int, byte[])> Feed(byte[] stream, int[] chunks)
    {
        var got = new List<(short, int, byte[])>();
        var assembler = new FrameAssembler(Limit);
        var at = 0;
        // The sizes are the gaps between sorted, distinct cut points: cuts 3, 7, 3 in a 10-byte
        // stream give points 0, 3, 7, 10 and sizes 3, 4, 3. They add up to the stream's length, so
        // at ends there.
        foreach (var n in chunks)
        {
            assembler.Append(stream.AsSpan(at, n), (_, z, e, c, p) => got.Add((e, c, MinaClient.Unpack(z, p, Limit))));
            at += n;
        }
        // The stream holds whole frames, so a byte still buffered would mean a frame was cut
        // wrongly.
        Assert.Equal(0, assembler.Buffered);
        return got;
    }

    [Fact]
    public void Any_chunking_gives_the_frames_that_were_sent()
    {
        // SelectMany is needed because the chunk sizes can't be generated until the stream, and so
        // its length, is known.
        var gen = GenFrame.Array[1, 8].SelectMany(frames =>
        {
            var stream = frames.SelectMany(f => Frames.Response(f.EventId, f.Call, f.Compressed ? Gzip(f.Payload) : f.Payload, f.Compressed)).ToArray();
            return Chunks(stream.Length).Select(chunks => (frames, stream, chunks));
        });
        gen.Sample(t =>
        {
            var got = Feed(t.stream, t.chunks);
            Assert.Equal(t.frames.Length, got.Count);
            for (var i = 0; i < got.Count; i++)
            {
                Assert.Equal(t.frames[i].EventId, got[i].Item1);
                Assert.Equal(t.frames[i].Call, got[i].Item2);
                // Lua gets the payload without its trailing zero bytes
                Assert.Equal(t.frames[i].Payload.AsSpan().TrimEnd((byte)0).ToArray(), got[i].Item3);
            }
            Assert.Equal(Feed(t.stream, [t.stream.Length]).Count, got.Count);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Random_bytes_fail_only_as_bad_frames_and_the_same_way_in_any_chunking()
    {
        var gen = Gen.Byte.Array[0, 400].SelectMany(bytes => Chunks(bytes.Length).Select(chunks => (bytes, chunks)));
        gen.Sample(t =>
        {
            string Outcome(int[] chunks)
            {
                // Declared outside the try so that the catch can report how many frames came
                // before the bad one.
                var frames = 0;
                var assembler = new FrameAssembler(Limit);
                var at = 0;
                try
                {
                    foreach (var n in chunks)
                    {
                        // Unpack comes before the count, so a frame whose payload can't be
                        // unpacked isn't counted as delivered.
                        assembler.Append(t.bytes.AsSpan(at, n), (_, z, _, _, p) =>
                        {
                            MinaClient.Unpack(z, p, Limit);
                            frames++;
                        });
                        at += n;
                    }
                    return frames + " frames, " + assembler.Buffered + " waiting";
                }
                catch (InvalidDataException)
                {
                    // Another exception type isn't caught here and fails the property.
                    return frames + " frames, then a bad frame";
                }
            }
            Assert.Equal(Outcome([t.bytes.Length]), Outcome(t.chunks));
        }, iter: 500, threads: 1);
    }
}
