using Tidewater.Engine.SceneGraph;

namespace Parlevo;

/// <summary>
/// A demonstration of both routes, no part of the game: a source and a target language (by name, looked up
/// in the language map), an input text and the output text, and one action per route.
/// </summary>
public class GoogleTransDemo : Behaviour
{
    /// <summary>Name of the source language, as in the language map ("Chinese Simplified"); empty: detected.</summary>
    public string sourceLanguage = string.Empty;

    /// <summary>Name of the target language, as in the language map ("English").</summary>
    public string targetLanguage = "English";

    public string input = string.Empty;

    /// <summary>The last answer, or a short failure note.</summary>
    public string output = string.Empty;

    private long _next;

    /// <summary>Translates <see cref="input"/> through the free route.</summary>
    public void OnFreeTrans()
    {
        string from = string.IsNullOrEmpty(sourceLanguage) ? string.Empty : GoogleLanguageMap.Get(sourceLanguage) ?? string.Empty;
        string to = GoogleLanguageMap.Get(targetLanguage) ?? targetLanguage;
        GoogleTranslationHelper.FreeTrans(++_next, from, to, input, (_, text) => output = text ?? "(no translation)");
    }

    /// <summary>Translates <see cref="input"/> through the keyed route.</summary>
    public void OnKeyedTrans()
    {
        string to = GoogleLanguageMap.Get(targetLanguage) ?? targetLanguage;
        GoogleTranslationHelper.Trans(++_next, to, input, (_, list) => output = list is { Count: > 0 } ? list[0] : "(no translation)");
    }
}
