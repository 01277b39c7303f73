/*
 * Turns a culture or locale name into a SystemLanguage by cutting it into subtags and looking at
 * the first one. FromCulture only passes the culture's name on to FromCultureName, which drops any
 * encoding or modifier, splits the rest and looks the language code up in a fixed table. Chinese
 * bypasses the table, because its two variants depend on later subtags, which IsTraditionalChinese
 * examines. Input that gives no known code ends as Unknown rather than an exception.
 */
using System.Globalization;

namespace Tidewater.Engine.Application;

/// <summary>Maps cultures and culture names ("zh-Hant-TW", "pt_BR.UTF-8") to <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguageMap
{
    /// <summary>
    /// Keys are primary language subtags, matched without regard to case. Several codes may share
    /// one value: the older "iw" and "in" sit beside "he" and "id", and "nb" and "nn" join "no".
    /// "zh" has no entry because the code alone cannot choose between the two Chinese values.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByLanguageCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
    };

    private static readonly char[] SubtagSeparators = ['-', '_'];

    /// <summary>The language of <paramref name="culture"/>; <see cref="SystemLanguage.Unknown"/> for the invariant culture.</summary>
    public static SystemLanguage FromCulture(CultureInfo? culture) => FromCultureName(culture?.Name);

    /// <summary>
    /// The language named by a BCP 47 or POSIX locale name. Chinese is traditional for the "Hant" script or
    /// the regions TW, HK and MO unless the script says "Hans", and simplified otherwise.
    /// </summary>
    public static SystemLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return SystemLanguage.Unknown;
        }

        // POSIX names carry an encoding and a modifier: "zh_TW.UTF-8@radical".
        var end = name.IndexOfAny(['.', '@']);
        // "pt_BR.UTF-8" has its dot at index 5, so "pt_BR" is split into "pt" and "BR". Empty
        // pieces are dropped, so doubled or leading separators do not shift the language code away
        // from index 0.
        var subtags = (end < 0 ? name : name[..end]).Split(SubtagSeparators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A name made only of separators, or one starting with '.' or '@', leaves no subtags, and
        // reading subtags[0] below would throw.
        if (subtags.Length == 0)
        {
            return SystemLanguage.Unknown;
        }

        if (subtags[0].Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return IsTraditionalChinese(subtags) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }

        // Region and script are ignored here, so "en-GB" and "en_US" both give English.
        return ByLanguageCode.TryGetValue(subtags[0], out var language) ? language : SystemLanguage.Unknown;
    }

    /// <summary>
    /// Expects at least one subtag, the language itself, which both loops skip. A bare "zh" leaves
    /// them nothing to visit and gives false, hence simplified.
    /// </summary>
    private static bool IsTraditionalChinese(string[] subtags)
    {
        // The script is searched in a full pass before any region is considered, so it wins:
        // "zh-Hans-TW" is simplified although TW alone would mean traditional. Merging the loops
        // could let a region decide first.
        foreach (var subtag in subtags.AsSpan(1))
        {
            if (subtag.Equals("Hant", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }

            if (subtag.Equals("Hans", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        foreach (var subtag in subtags.AsSpan(1))
        {
            if (subtag.ToUpperInvariant() is "TW" or "HK" or "MO")
            {
                return true;
            }
        }

        return false;
    }
}
