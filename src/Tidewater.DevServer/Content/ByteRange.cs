using System.Globalization;

namespace Tidewater.DevServer.Content;

/// <summary>Reads a "Range" header of one byte range: "bytes=a-b", "bytes=a-" or "bytes=-n".</summary>
public static class ByteRange
{
    public enum Kind
    {
        /// <summary>Not a single byte range; serve the whole file.</summary>
        Ignored,
        Satisfiable,
        /// <summary>Starts at or past the end of the file (or asks for an empty suffix).</summary>
        Unsatisfiable,
    }

    /// <summary>Parses <paramref name="header"/> against a file of <paramref name="length"/> bytes; the end is clamped to the last byte.</summary>
    public static Kind Parse(string header, long length, out long start, out long count)
    {
        start = 0;
        count = length;
        const string unit = "bytes=";
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
            return Kind.Ignored;
        var spec = header[unit.Length..].Trim();
        if (spec.Contains(','))
            return Kind.Ignored;
        int dash = spec.IndexOf('-');
        if (dash < 0)
            return Kind.Ignored;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (first.Length == 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out long suffix))
                return Kind.Ignored;
            if (suffix == 0 || length == 0)
                return Kind.Unsatisfiable;
            start = Math.Max(0, length - suffix);
            count = length - start;
            return Kind.Satisfiable;
        }

        if (!long.TryParse(first, digits, CultureInfo.InvariantCulture, out long from))
            return Kind.Ignored;
        long to = length - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out to) || to < from)
                return Kind.Ignored;
            to = Math.Min(to, length - 1);
        }

        if (from >= length)
            return Kind.Unsatisfiable;
        start = from;
        count = to - from + 1;
        return Kind.Satisfiable;
    }
}
