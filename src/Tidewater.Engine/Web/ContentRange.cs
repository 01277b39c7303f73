using System.Globalization;

namespace Tidewater.Engine.Web;

/// <summary>
/// A "Content-Range" value of a 206 answer, "bytes first-last/length" (the length may be "*" for unknown):
/// the byte positions the body holds, both inclusive.
/// </summary>
public readonly record struct ContentRange(long First, long Last, long Length)
{
    /// <summary>Length is not known ("*").</summary>
    public const long UnknownLength = -1;

    /// <summary>Bytes in the body.</summary>
    public long Count => Last - First + 1;

    /// <summary>
    /// Parses a byte range; false for anything else (another unit, "bytes */length", first after last, last at or
    /// past a known length, signs, spaces inside numbers, numbers past 64 bits).
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> value, out ContentRange range)
    {
        range = default;
        value = value.Trim();
        const string unit = "bytes ";
        if (value.Length <= unit.Length || !value[..unit.Length].Equals(unit, StringComparison.OrdinalIgnoreCase))
            return false;
        var rest = value[unit.Length..].TrimStart();
        int dash = rest.IndexOf('-');
        int slash = rest.IndexOf('/');
        if (dash <= 0 || slash <= dash + 1 || slash == rest.Length - 1)
            return false;
        if (!Number(rest[..dash], out long first) || !Number(rest[(dash + 1)..slash], out long last) || first > last)
            return false;
        var lengthText = rest[(slash + 1)..];
        long length = UnknownLength;
        if (!(lengthText.Length == 1 && lengthText[0] == '*'))
        {
            if (!Number(lengthText, out length) || last >= length)
                return false;
        }

        range = new ContentRange(first, last, length);
        return true;
    }

    private static bool Number(ReadOnlySpan<char> s, out long n) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
}
