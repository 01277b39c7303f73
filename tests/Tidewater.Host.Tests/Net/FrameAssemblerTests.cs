/*
 * Runs FrameAssembler over fixed and seeded streams: every cut of a three-frame stream into two or
 * three chunks, random cuts of two hundred frames, a partial tail, and declared lengths around the
 * cap. Feed appends the chunks to an assembler that the caller supplies and returns the frames
 * delivered during that call. A test can therefore feed one assembler twice and see what it
 * carried over between the calls.
 */
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

public class FrameAssemblerTests
{
    private sealed record Got(bool Compressed, short Event, int Call, byte[] Payload);

    /// <summary>
    /// The frames take 15, 12 and 52 bytes, 79 in all. They cover an empty payload, a negative
    /// event id and a set compression flag. The flagged payload is plain bytes, not gzip, because
    /// the assembler is expected to pass the flag and the payload on untouched.
    /// </summary>
    private static readonly byte[] Stream3 = Frames.Concat(
        Frames.Response(7, 1, [1, 2, 3]),
        Frames.Response(-1, 0, []),
        Frames.Response(300, 99, Enumerable.Range(0, 40).Select(i => (byte)i).ToArray(), compressed: true));

    private static List<Got> Feed(FrameAssembler a, IEnumerable<byte[]> chunks)
    {
        var got = new List<Got>();
        // Each payload is copied in the callback, since the list outlives the view that the
        // assembler hands out.
        foreach (var c in chunks)
            a.Append(c, (e, z, ev, call, p) => got.Add(new Got(z, ev, call, p.ToArray())));
        return got;
    }

    private static void AssertThree(List<Got> got)
    {
        Assert.Equal(3, got.Count);
        Assert.Equal((false, (short)7, 1), (got[0].Compressed, got[0].Event, got[0].Call));
        Assert.Equal(new byte[] { 1, 2, 3 }, got[0].Payload);
        Assert.Equal((false, (short)-1, 0), (got[1].Compressed, got[1].Event, got[1].Call));
        Assert.Empty(got[1].Payload);
        Assert.Equal((true, (short)300, 99), (got[2].Compressed, got[2].Event, got[2].Call));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (byte)i), got[2].Payload);
    }

    [Fact]
    public void Every_split_point_into_two_chunks_delivers_each_frame_once_in_order()
    {
        // Both ends are included, so the first or the second chunk may be empty; 79 bytes give 80
        // cuts.
        for (var cut = 0; cut <= Stream3.Length; cut++)
        {
            var a = new FrameAssembler(1 << 20);
            var got = Feed(a, [Stream3[..cut], Stream3[cut..]]);
            AssertThree(got);
            Assert.Equal(0, a.Buffered);
        }
    }

    [Fact]
    public void Every_pair_of_split_points_into_three_chunks_delivers_the_same_frames()
    {
        // Starting j at i lets the middle chunk be empty as well, and gives 80 * 81 / 2 = 3240
        // pairs, each with a new assembler.
        for (var i = 0; i <= Stream3.Length; i++)
            for (var j = i; j <= Stream3.Length; j++)
                AssertThree(Feed(new FrameAssembler(1 << 20), [Stream3[..i], Stream3[i..j], Stream3[j..]]));
    }

    [Fact]
    public void Random_chunking_of_many_frames_delivers_them_all_in_order()
    {
        // The fixed seed makes a failing run repeat with the same payloads and cuts.
        var rng = new Random(1234);
        var frames = Enumerable.Range(0, 200).Select(i =>
        {
            // Lengths run from 0 to 2999, so empty payloads can occur here too.
            var p = new byte[rng.Next(0, 3000)];
            rng.NextBytes(p);
            return (id: (short)i, payload: p);
        }).ToList();
        var stream = Frames.Concat(frames.Select(f => Frames.Response(f.id, f.id * 3, f.payload)).ToArray());
        for (var round = 0; round < 20; round++)
        {
            var chunks = new List<byte[]>();
            for (var pos = 0; pos < stream.Length;)
            {
                // Pieces of 1 to 4999 bytes may hold several frames or just a part of one; the Min
                // makes the last piece end with the stream. The generator carries on between
                // rounds, so the same stream is cut differently each time.
                var n = Math.Min(stream.Length - pos, rng.Next(1, 5000));
                chunks.Add(stream[pos..(pos + n)]);
                pos += n;
            }
            var got = Feed(new FrameAssembler(1 << 20), chunks);
            Assert.Equal(frames.Count, got.Count);
            for (var k = 0; k < frames.Count; k++)
            {
                Assert.Equal(frames[k].id, got[k].Event);
                Assert.Equal(frames[k].id * 3, got[k].Call);
                Assert.Equal(frames[k].payload, got[k].Payload);
            }
        }
    }

    [Fact]
    public void Two_frames_in_one_chunk_arrive_in_order_and_a_partial_tail_waits()
    {
        var a = new FrameAssembler(1 << 20);
        // This frame has 16 bytes. The cut at 5 falls inside its 12-byte header, so even its call
        // number is incomplete in the first chunk.
        var third = Frames.Response(3, 3, [9, 9, 9, 9]);
        var got = Feed(a, [Frames.Concat(Frames.Response(1, 1, [1]), Frames.Response(2, 2, [2]), third[..5])]);
        Assert.Equal(new short[] { 1, 2 }, got.Select(g => g.Event));
        Assert.Equal(5, a.Buffered);
        // Feed returns a new list, so Single also shows that the first two frames aren't delivered
        // again.
        got = Feed(a, [third[5..]]);
        Assert.Equal((short)3, Assert.Single(got).Event);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1001)]
    [InlineData(int.MaxValue)]
    public void A_header_length_that_is_negative_or_over_the_cap_is_a_bad_frame(int declared)
    {
        var a = new FrameAssembler(1000);
        // The declared length changes the header alone; two payload bytes follow it. The refusal
        // must come from the header, without waiting for the bytes it promises.
        var frame = Frames.Response(1, 1, [1, 2], declaredLength: declared);
        var e = Assert.Throws<InvalidDataException>(() => Feed(a, [frame]));
        Assert.Contains("bad frame", e.Message);
        // the same header split inside itself is caught when it completes
        var b = new FrameAssembler(1000);
        Assert.Throws<InvalidDataException>(() => Feed(b, [frame[..7], frame[7..]]));
    }

    [Fact]
    public void A_payload_exactly_at_the_cap_is_accepted()
    {
        // Together with the refused 1001 above, this fixes the cap as inclusive.
        var got = Feed(new FrameAssembler(1000), [Frames.Response(1, 1, new byte[1000])]);
        Assert.Single(got);
    }
}
