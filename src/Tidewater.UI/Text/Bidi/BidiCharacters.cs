/*
 * Answers per code point which bidi class it has, what it mirrors to and whether it is a paired
 * bracket. ClassOf tries explicit cases first, then the runtime's Unicode category, then
 * right-to-left blocks, and the first match wins, so the order of its tests is part of the result.
 * Mirror and BracketType both scan s_brackets, and Mirror goes on to s_mirrors. Nothing here
 * changes after start-up, so calls may come in any order.
 */
using System.Globalization;

namespace Tidewater.UI.Text.Bidi;

/// <summary>
/// Directional types, mirrors and bracket pairs of code points. The types follow the Unicode character
/// database for the scripts the game shows (Latin, Greek, Cyrillic, Hebrew, Arabic and its digits, the
/// CJK and Thai blocks, the common punctuation, numbers and formatting characters); other letters are
/// left to right and other symbols neutral, as the database's defaults are.
/// </summary>
public static class BidiCharacters
{
    /// <summary>
    /// The order inside a pair matters: BracketType reports the first member as opening. A pair
    /// added here affects mirroring and bracket matching alike; one that should only mirror belongs
    /// in s_mirrors.
    /// </summary>
    private static readonly (int open, int close)[] s_brackets =
    [
        (0x0028, 0x0029), (0x005B, 0x005D), (0x007B, 0x007D), (0x0F3A, 0x0F3B), (0x0F3C, 0x0F3D), (0x169B, 0x169C),
        (0x2045, 0x2046), (0x207D, 0x207E), (0x208D, 0x208E), (0x2308, 0x2309), (0x230A, 0x230B), (0x2329, 0x232A),
        (0x2768, 0x2769), (0x276A, 0x276B), (0x276C, 0x276D), (0x276E, 0x276F), (0x2770, 0x2771), (0x2772, 0x2773),
        (0x2774, 0x2775), (0x27C5, 0x27C6), (0x27E6, 0x27E7), (0x27E8, 0x27E9), (0x27EA, 0x27EB), (0x27EC, 0x27ED),
        (0x27EE, 0x27EF), (0x2983, 0x2984), (0x2985, 0x2986), (0x2987, 0x2988), (0x2989, 0x298A), (0x298B, 0x298C),
        (0x3008, 0x3009), (0x300A, 0x300B), (0x300C, 0x300D), (0x300E, 0x300F), (0x3010, 0x3011), (0x3014, 0x3015),
        (0x3016, 0x3017), (0x3018, 0x3019), (0x301A, 0x301B), (0xFE59, 0xFE5A), (0xFE5B, 0xFE5C), (0xFE5D, 0xFE5E),
        (0xFF08, 0xFF09), (0xFF3B, 0xFF3D), (0xFF5B, 0xFF5D), (0xFF5F, 0xFF60), (0xFF62, 0xFF63),
    ];

    // Mirrored characters that are not brackets.
    private static readonly (int a, int b)[] s_mirrors =
    [
        (0x003C, 0x003E), (0x00AB, 0x00BB), (0x2039, 0x203A), (0x2264, 0x2265), (0x2266, 0x2267), (0x226A, 0x226B),
        (0x2282, 0x2283), (0x2286, 0x2287), (0x2208, 0x220B), (0x22D6, 0x22D7), (0x300C, 0x300D),
    ];

    /// <summary>
    /// Expects a whole code point, not a UTF-16 unit: callers must join surrogate pairs first, as a
    /// lone half comes out as ON.
    /// </summary>
    public static BidiClass ClassOf(int cp)
    {
        switch (cp)
        {
            // The control characters in this and the next two cases must be caught here, or the
            // Control test below would make them BN.
            case 0x0A or 0x0D or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029: return BidiClass.B;
            case 0x09 or 0x0B or 0x1F: return BidiClass.S;
            // 0x2028 is listed because its category, LineSeparator, would otherwise give B and end
            // the paragraph.
            case 0x0C or 0x20 or 0x1680 or 0x2028 or 0x205F or 0x3000: return BidiClass.WS;
            case >= 0x2000 and <= 0x200A: return BidiClass.WS;
            // From here to 0x2069 the characters have category Format, so without their own cases
            // they would all fall to BN.
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
            case 0x202A: return BidiClass.LRE;
            case 0x202B: return BidiClass.RLE;
            case 0x202C: return BidiClass.PDF;
            case 0x202D: return BidiClass.LRO;
            case 0x202E: return BidiClass.RLO;
            case 0x2066: return BidiClass.LRI;
            case 0x2067: return BidiClass.RLI;
            case 0x2068: return BidiClass.FSI;
            case 0x2069: return BidiClass.PDI;
            // 0x06F0 to 0x06F9 lie inside an AL block below, so they must be taken out first:
            // 0x06F5 is EN, while 0x0665 is AN by the next case.
            case >= 0x30 and <= 0x39 or 0xB2 or 0xB3 or 0xB9 or 0x2070 or >= 0x2074 and <= 0x2079 or >= 0x2080 and <= 0x2089
                or >= 0x06F0 and <= 0x06F9 or >= 0xFF10 and <= 0xFF19 or >= 0x1D7CE and <= 0x1D7FF:
                return BidiClass.EN;
            case >= 0x0600 and <= 0x0605 or >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or 0x06DD or 0x08E2 or >= 0x10E60 and <= 0x10E7E:
                return BidiClass.AN;
            case 0x2B or 0x2D or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D:
                return BidiClass.ES;
            case >= 0x23 and <= 0x25 or >= 0xA2 and <= 0xA5 or 0xB0 or 0xB1 or 0x066A or 0x0E3F or >= 0x20A0 and <= 0x20CF
                or >= 0x2030 and <= 0x2034 or 0xFE5F or 0xFE69 or 0xFE6A or >= 0xFF03 and <= 0xFF05 or 0xFFE0 or 0xFFE1 or 0xFFE5 or 0xFFE6:
                return BidiClass.ET;
            // The no-break spaces 0xA0 and 0x202F are separators here; by category they would be
            // WS.
            case 0x2C or 0x2E or 0x2F or 0x3A or 0xA0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A:
                return BidiClass.CS;
            case 0xAD or >= 0x200B and <= 0x200D or >= 0x2060 and <= 0x2064 or 0xFEFF:
                return BidiClass.BN;
        }
        // GetUnicodeCategory throws outside 0 to 0x10FFFF, and a surrogate would otherwise drop
        // through to L.
        if (cp < 0 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) return BidiClass.ON;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        // Marks are tested before the script blocks, so the Hebrew point 0x05B0 is NSM and not R
        // like the letters around it.
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return BidiClass.NSM;
        if (cat == UnicodeCategory.Control) return BidiClass.BN;
        if (cat == UnicodeCategory.Format) return BidiClass.BN;
        // Whatever is not punctuation or a symbol in these blocks is R, including digits and
        // unassigned code points: the letter 0x05D0 gives R.
        if (cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F or >= 0x10800 and <= 0x10CFF
            or >= 0x10D40 and <= 0x10EBF or >= 0x10F00 and <= 0x10F2F or >= 0x1E800 and <= 0x1EC6F)
            return IsNeutralCategory(cat) ? BidiClass.ON : BidiClass.R;
        // Three punctuation marks stay AL despite their neutral category: for 0x061F the category
        // test is true but the exclusion is false, so the result is AL. Other punctuation and
        // symbols that get this far become ON.
        if (cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10D00 and <= 0x10D3F or >= 0x10F30 and <= 0x10F6F or >= 0x1EC70 and <= 0x1EEFF)
            return IsNeutralCategory(cat) && cp is not (0x061B or 0x061F or 0x06D4) ? BidiClass.ON : BidiClass.AL;
        if (cat == UnicodeCategory.SpaceSeparator) return BidiClass.WS;
        if (cat is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return BidiClass.B;
        // OtherNumber is neutral only in this last step, so 0xBD (one half) is ON, while letters
        // and unassigned code points are L.
        return IsNeutralCategory(cat) || cat == UnicodeCategory.OtherNumber ? BidiClass.ON : BidiClass.L;
    }

    /// <summary>
    /// Covers punctuation and symbols only; spaces, marks, letters and numbers are left to the
    /// tests in ClassOf.
    /// </summary>
    private static bool IsNeutralCategory(UnicodeCategory cat) => cat is UnicodeCategory.ConnectorPunctuation
        or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
        or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation
        or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol;

    /// <summary>The mirrored form drawn in right-to-left text, or the code point itself.</summary>
    public static int Mirror(int cp)
    {
        // Both ends of a pair are compared, so mirroring twice gives the start again: 0x28 becomes
        // 0x29, and 0x29 becomes 0x28.
        foreach (var (o, c) in s_brackets)
        {
            if (cp == o) return c;
            if (cp == c) return o;
        }
        foreach (var (a, b) in s_mirrors)
        {
            if (cp == a) return b;
            if (cp == b) return a;
        }
        return cp;
    }

    /// <summary>1 for an opening paired bracket, -1 for a closing one, 0 otherwise; <paramref name="pair"/> is the bracket's partner.</summary>
    public static int BracketType(int cp, out int pair)
    {
        // The two angle bracket forms are canonically the same pair.
        if (cp == 0x2329) cp = 0x3008;
        else if (cp == 0x232A) cp = 0x3009;
        // The scan sees the folded value, so 0x2329 returns 1 with pair 0x3009, not 0x232A. Code
        // that compares partners has to allow for that.
        foreach (var (o, c) in s_brackets)
        {
            if (cp == o) { pair = c; return 1; }
            if (cp == c) { pair = o; return -1; }
        }
        // For a non-bracket the partner is the code point itself, so check the result before using
        // pair.
        pair = cp;
        return 0;
    }
}
