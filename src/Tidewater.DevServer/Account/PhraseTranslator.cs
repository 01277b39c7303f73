namespace Tidewater.DevServer.Account;

/// <summary>
/// The offline translator behind the translation stand-ins: it knows the demo's chat lines in every build
/// language and nothing else. A known line comes back in the target language; any other text comes back
/// unchanged behind <see cref="UnknownMarker"/>, so a reader can tell no translation took place.
/// </summary>
public static class PhraseTranslator
{
    /// <summary>Put before a text the table does not know.</summary>
    public const string UnknownMarker = "[untranslated] ";

    private static readonly Dictionary<string, int>[] s_index = BuildIndex();

    /// <summary>The service language codes the table covers.</summary>
    public static IReadOnlyList<string> Languages => PhraseTable.Languages;

    /// <summary>Number of phrases.</summary>
    public static int Count => PhraseTable.Rows.Length;

    /// <summary>The phrase <paramref name="row"/> in <paramref name="language"/>, or null when the language is not covered.</summary>
    public static string? Phrase(int row, string language)
    {
        int column = Column(language);
        return column < 0 || row < 0 || row >= PhraseTable.Rows.Length ? null : PhraseTable.Rows[row][column];
    }

    /// <summary>
    /// Translates <paramref name="text"/> from <paramref name="source"/> ("auto" or empty: any language) into
    /// <paramref name="target"/>; also says which language the text was found in ("" when unknown).
    /// </summary>
    public static string Translate(string text, string? source, string target, out string detected)
    {
        detected = string.Empty;
        text ??= string.Empty;
        int to = Column(target);
        string key = Normalise(text);
        int from = Column(source ?? string.Empty);
        int row = -1;
        if (from >= 0 && s_index[from].TryGetValue(key, out var r))
        {
            row = r;
        }
        else
        {
            for (int c = 0; c < s_index.Length && row < 0; c++)
            {
                if (s_index[c].TryGetValue(key, out r))
                {
                    row = r;
                    from = c;
                }
            }
        }

        if (row < 0 || to < 0)
            return UnknownMarker + text;
        detected = PhraseTable.Languages[from];
        return PhraseTable.Rows[row][to];
    }

    private static int Column(string language) => Array.FindIndex(PhraseTable.Languages, l => string.Equals(l, language, StringComparison.OrdinalIgnoreCase));

    // Chat text arrives with stray spaces and in any letter case; punctuation is part of the phrase.
    private static string Normalise(string text) => text.Trim().ToLowerInvariant();

    private static Dictionary<string, int>[] BuildIndex()
    {
        var index = new Dictionary<string, int>[PhraseTable.Languages.Length];
        for (int c = 0; c < index.Length; c++)
        {
            index[c] = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int row = 0; row < PhraseTable.Rows.Length; row++)
                index[c].TryAdd(Normalise(PhraseTable.Rows[row][c]), row);
        }

        return index;
    }
}
