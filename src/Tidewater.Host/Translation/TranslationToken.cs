using System.Globalization;

namespace Tidewater.Host.Translation;

/// <summary>
/// The "tk" token the public translation web site expects with a signed request: the text's UTF-8 bytes
/// mixed into the key "h.k" by shift-and-add rounds. Shared by the manager and the stand-alone client.
/// </summary>
internal static class TranslationToken
{
    /// <summary>One mixing pass: the operation string read three characters at a time.</summary>
    public static string Mix(long a, string b)
    {
        for (int d = 0; d + 2 < b.Length; d += 3)
        {
            char c = b[d + 2];
            int n = c >= 'a' ? c - 87 : c - '0';
            long t = b[d + 1] == '+' ? a >> n : a << n;
            a = b[d] == '+' ? (a + t) & 0xFFFFFFFFL : a ^ t;
        }

        return unchecked((int)a).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The token for <paramref name="text"/> under <paramref name="tkk"/>. Throws <see cref="FormatException"/>
    /// when the key has no second part.
    /// </summary>
    public static string Compute(string tkk, string text)
    {
        var parts = (tkk ?? string.Empty).Split('.');
        if (parts.Length < 2)
            throw new FormatException("the token key \"" + tkk + "\" is not of the form h.k");
        long h = GoogleHelp.Number(parts[0]);
        long k = GoogleHelp.Number(parts[1]);

        var slots = Encode(text ?? string.Empty);
        long x = h;
        foreach (var slot in slots)
        {
            x += slot;
            x = long.Parse(Mix(x, "+-a^+6"), CultureInfo.InvariantCulture);
        }

        x = long.Parse(Mix(x, "+-3^+b+-f"), CultureInfo.InvariantCulture);
        x ^= k;
        if (x < 0)
            x = (x & 0x7FFFFFFF) + 0x80000000L;
        x %= 1_000_000;
        return x.ToString(CultureInfo.InvariantCulture) + "." + (x ^ h).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The text's UTF-8 bytes in a buffer of three slots per UTF-16 unit; the unused slots stay 0 and take
    /// part in the rounds too. A lone surrogate is encoded as a three-byte unit.
    /// </summary>
    public static long[] Encode(string a)
    {
        var g = new long[3 * a.Length];
        int d = 0;
        for (int f = 0; f < a.Length; f++)
        {
            int c = a[f];
            if (c < 0x80)
            {
                g[d++] = c;
            }
            else if (c < 0x800)
            {
                g[d++] = 0xC0 | (c >> 6);
                g[d++] = 0x80 | (c & 63);
            }
            else if ((c & 0xFC00) == 0xD800 && f + 1 < a.Length && (a[f + 1] & 0xFC00) == 0xDC00)
            {
                int p = 0x10000 + ((c & 0x3FF) << 10) + (a[++f] & 0x3FF);
                g[d++] = 0xF0 | (p >> 18);
                g[d++] = 0x80 | ((p >> 12) & 63);
                g[d++] = 0x80 | ((p >> 6) & 63);
                g[d++] = 0x80 | (p & 63);
            }
            else
            {
                g[d++] = 0xE0 | (c >> 12);
                g[d++] = 0x80 | ((c >> 6) & 63);
                g[d++] = 0x80 | (c & 63);
            }
        }

        return g;
    }

    /// <summary>
    /// The first segment of a signed-route answer: the body up to its first "]", without "[[[" and quotes,
    /// cut at its first comma. Null when there is no "]" or no comma past the start.
    /// </summary>
    public static string? FirstSegment(string? body)
    {
        if (body is null)
            return null;
        int i = body.IndexOf(']');
        if (i < 1)
            return null;
        var s = body[..(i + 1)].Replace("[[[", string.Empty, StringComparison.Ordinal).Replace("\"", string.Empty, StringComparison.Ordinal);
        int j = s.IndexOf(',');
        return j >= 1 ? s[..j] : null;
    }
}
