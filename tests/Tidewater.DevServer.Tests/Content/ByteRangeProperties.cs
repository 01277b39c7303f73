/*
 * Checks ByteRange.Parse with random input instead of fixed cases. The first property builds valid
 * "from-to" and suffix headers and works out the expected start and count itself. The second feeds
 * arbitrary and nearly valid text and checks just that the result stays within the file.
 */
using CsCheck;
using Tidewater.DevServer.Content;

namespace Tidewater.DevServer.Tests.Content;

/// <summary>A "Range" header either names bytes inside the file, or is ignored (the whole file), or is
/// unsatisfiable; well-formed ranges give exactly the bytes they ask for.</summary>
public sealed class ByteRangeProperties
{
    [Fact]
    public void Well_formed_ranges_give_the_bytes_they_name_clamped_to_the_file()
    {
        // The three numbers are drawn independently, so ranges that start past the end turn up as
        // well as ranges that must be clamped.
        Gen.Select(Gen.Long[0, 1L << 40], Gen.Long[0, 1L << 40], Gen.Long[0, 1L << 40]).Sample(t =>
        {
            var (length, a, b) = t;
            var (from, to) = (Math.Min(a, b), Math.Max(a, b));
            var kind = ByteRange.Parse($"bytes={from}-{to}", length, out var start, out var count);
            if (from >= length)
                Assert.Equal(ByteRange.Kind.Unsatisfiable, kind);
            else
            {
                Assert.Equal(ByteRange.Kind.Satisfiable, kind);
                Assert.Equal(from, start);
                // Both ends are inclusive, hence the + 1. For a length of 100, bytes=40-100 gives
                // min(100, 99) - 40 + 1 = 60 bytes.
                Assert.Equal(Math.Min(to, length - 1) - from + 1, count);
            }
            var suffix = ByteRange.Parse($"bytes=-{a}", length, out start, out count);
            if (a == 0 || length == 0)
                Assert.Equal(ByteRange.Kind.Unsatisfiable, suffix);
            else
            {
                Assert.Equal(ByteRange.Kind.Satisfiable, suffix);
                // A suffix longer than the file gives the whole file: bytes=-150 of 100 bytes
                // gives count 100 and start 0.
                Assert.Equal(Math.Min(a, length), count);
                Assert.Equal(length, start + count);
            }
        }, iter: 1000);
    }

    [Fact]
    public void Any_header_gives_a_range_inside_the_file_or_the_whole_file()
    {
        // Purely random text rarely gets past the prefix. The second generator uses characters
        // from the header's own syntax, and the third forces the "bytes=" prefix so that the
        // number parsing is reached.
        var header = Gen.OneOf(Gen.String, Gen.String[Gen.Char["bytes=-, 0123456789+"], 0, 30], Gen.String[Gen.Char["0123456789-"], 0, 30].Select(s => "bytes=" + s));
        Gen.Select(header, Gen.Long[0, long.MaxValue]).Sample(t =>
        {
            var (h, length) = t;
            switch (ByteRange.Parse(h, length, out var start, out var count))
            {
                case ByteRange.Kind.Satisfiable:
                    // With length 0 the upper bound is -1, so an empty file can't yield a
                    // satisfiable range without failing here.
                    Assert.InRange(start, 0, length - 1);
                    Assert.InRange(count, 1, length - start);
                    break;
                case ByteRange.Kind.Ignored:
                    Assert.Equal((0, length), (start, count));
                    break;
            }
        }, iter: 1000);
    }
}
