/*
 * Computes the two-part token that SignedAsync compares with a request's "tk" as exact text.
 * Compute spreads the text over byte slots, folds them one by one into the first key half through
 * Rounds, mixes in the second half and reduces the result below a million. Between steps, values
 * are sign-extended 32-bit integers held in longs.
 */
using System.Globalization;

namespace Tidewater.DevServer.Account;

/// <summary>
/// The web site's own computation of the "tk" token a signed request must carry: the text's UTF-8 bytes
/// (three slots per UTF-16 unit, unused slots 0) mixed into the key "h.k".
/// </summary>
public static class SiteToken
{
    public static string Compute(string tkk, string text)
    {
        var parts = tkk.Split('.');
        long h = Low32(parts[0]);
        long k = Low32(parts.Length > 1 ? parts[1] : "0");
        // Unused slots still pass through Rounds as zeros, so the array's size affects the token:
        // "é" fills two slots but runs three times.
        var slots = new long[3 * text.Length];
        int d = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (c < 0x80)
            {
                slots[d++] = c;
                continue;
            }

            if (c < 0x800)
            {
                slots[d++] = 0xC0 | (c >> 6);
            }
            else if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Advancing i consumes the low surrogate; an unpaired surrogate takes the
                // three-byte branch instead.
                c = char.ConvertToUtf32(text[i], text[++i]);
                slots[d++] = 0xF0 | (c >> 18);
                slots[d++] = 0x80 | ((c >> 12) & 63);
                slots[d++] = 0x80 | ((c >> 6) & 63);
            }
            else
            {
                slots[d++] = 0xE0 | (c >> 12);
                slots[d++] = 0x80 | ((c >> 6) & 63);
            }

            slots[d++] = 0x80 | (c & 63);
        }

        long x = h;
        foreach (var s in slots)
            x = Rounds(x + s, "+-a^+6");
        x = Rounds(x, "+-3^+b+-f") ^ k;
        if (x < 0)
            x = (x & 0x7FFFFFFF) + 0x80000000L;
        x %= 1_000_000;
        return x.ToString(CultureInfo.InvariantCulture) + "." + (x ^ h).ToString(CultureInfo.InvariantCulture);
    }

    private static long Rounds(long a, string ops)
    {
        // Each '+' step masks to 32 bits, so the right shift after it brings in zeros. With
        // "+-a^+6", 1 becomes 1 + 1024 = 1025, then 1025 ^ 16 = 1041.
        for (int i = 0; i + 2 < ops.Length; i += 3)
        {
            int n = char.IsAsciiLetterLower(ops[i + 2]) ? ops[i + 2] - 'a' + 10 : ops[i + 2] - '0';
            long t = ops[i + 1] == '+' ? a >> n : a << n;
            a = ops[i] == '+' ? (a + t) & 0xFFFFFFFFL : a ^ t;
        }

        return unchecked((int)a);
    }

    /// <summary>
    /// Wraps to a signed 32-bit value, so "4294967295" gives -1; unparsable text gives 0.
    /// </summary>
    private static long Low32(string s) =>
        long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? unchecked((int)v) : 0;
}
