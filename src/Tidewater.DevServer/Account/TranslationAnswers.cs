/*
 * Builds the JSON bodies that TranslationEndpoints sends, as node trees serialised with one shared
 * set of options, so quotes and control characters in the texts are escaped by the serialiser.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidewater.DevServer.Account;

/// <summary>The JSON the translation services answer with.</summary>
internal static class TranslationAnswers
{
    /// <summary>The free endpoint's shape: [[["translation","original",null,null,1]],null,"detected"].</summary>
    public static string Free(string translation, string original, string detected)
    {
        // The nulls are written out as JSON null, which keeps the later elements at their
        // positions.
        var segment = new JsonArray(translation, original, null, null, 1);
        return new JsonArray(new JsonArray(segment), null, detected).ToJsonString(Options);
    }

    /// <summary>The keyed API's shape: {"data":{"translations":[{"translatedText":..., "detectedSourceLanguage":...}]}}.</summary>
    public static string Keyed(IEnumerable<(string Text, string Detected)> translations)
    {
        var list = new JsonArray();
        // Entries keep the input order, which is how a client pairs them with its "q" values; no
        // input gives an empty array.
        foreach (var (text, detected) in translations)
            list.Add(new JsonObject { ["translatedText"] = text, ["detectedSourceLanguage"] = detected });
        return new JsonObject { ["data"] = new JsonObject { ["translations"] = list } }.ToJsonString(Options);
    }

    /// <summary>The keyed API's error shape.</summary>
    public static string KeyedError(int code, string message) =>
        new JsonObject { ["error"] = new JsonObject { ["code"] = code, ["message"] = message } }.ToJsonString(Options);

    private static readonly JsonSerializerOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
