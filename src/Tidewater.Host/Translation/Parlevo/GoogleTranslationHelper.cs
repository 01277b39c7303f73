using System.Collections;
using System.Text;
using System.Text.Json;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Web;
using Tidewater.Host.Resources;

namespace Parlevo;

/// <summary>
/// Asks a web translation service for translations. The free route (<see cref="FreeTrans(long, string, string, string, Action{long, string})"/>)
/// sends one text through the game's back-end proxy, or straight to the public free endpoint while no back-end
/// address is set; the keyed route (<see cref="Trans(long, string, string, List{string}, Action{long, List{string}})"/>)
/// sends several texts to the keyed API. Both share a cache of finished translations. Requests run as
/// routines of the one instance; every callback runs at most once, on the main thread.
/// </summary>
public sealed class GoogleTranslationHelper : Behaviour
{
    private static GoogleTranslationHelper? s_instance;
    private static readonly OrderedDictionary<string, string> m_transCache = new(StringComparer.Ordinal);
    private static string? s_url;

    /// <summary>The service address of the free route (the game's back-end server), as last set.</summary>
    public static string? URL => s_url;

    /// <summary>Finished translations held now.</summary>
    public static int CacheCount => m_transCache.Count;

    /// <summary>Sets the service address of the free route.</summary>
    public static void SetURL(string? value) => s_url = value;

    /// <summary>Creates the instance, on a new object "GoogleTranslationHelper", when none is alive.</summary>
    public static void CheckInited()
    {
        if (EngineObject.Live(s_instance))
            return;
        var host = new SceneObject("GoogleTranslationHelper") { SurviveSceneLoads = true };
        s_instance = host.AddComponent<GoogleTranslationHelper>();
    }

    /// <summary>The free route with the source language detected by the service.</summary>
    public static void FreeTrans(long index, string target, string source, Action<long, string?>? callback) =>
        FreeTrans(index, string.Empty, target, source, callback);

    /// <summary>
    /// The free route: translates <paramref name="source"/> into <paramref name="target"/>; <paramref name="callback"/>
    /// gets the index and the translation (null on failure). A transport error gives no answer at all.
    /// </summary>
    public static void FreeTrans(long index, string? sourceLanguage, string target, string source, Action<long, string?>? callback)
    {
        CheckInited();
        s_instance!.StartFreeTrans(index, sourceLanguage, target, source, callback);
    }

    /// <summary>The keyed route for one text.</summary>
    public static void Trans(long index, string target, string source, Action<long, List<string>?>? callback) =>
        Trans(index, string.Empty, target, [source], callback);

    /// <summary>The keyed route for one text; the source language is detected by the service.</summary>
    public static void Trans(long index, string sourceLanguage, string target, string source, Action<long, List<string>?>? callback) =>
        Trans(index, sourceLanguage, target, [source], callback);

    /// <summary>
    /// The keyed route: translates every text of <paramref name="source"/> into <paramref name="target"/>;
    /// <paramref name="callback"/> gets the index and the translations in order (null on failure).
    /// </summary>
    public static void Trans(long index, string sourceLanguage, string target, List<string>? source, Action<long, List<string>?>? callback)
    {
        CheckInited();
        s_instance!.Translate(index, sourceLanguage, target, source, callback);
    }

    /// <summary>Starts the keyed route on this instance. The source language is never sent.</summary>
    public void Translate(long index, string sourceLanguage, string target, List<string>? source, Action<long, List<string>?>? callback) =>
        StartRoutine(ProcessTrans(index, null, target, source, callback));

    /// <summary>Starts the free route on this instance (answered at once from the cache when it can be).</summary>
    public void StartFreeTrans(long index, string? sourceLanguage, string target, string source, Action<long, string?>? callback)
    {
        string sl = string.IsNullOrEmpty(sourceLanguage) ? "auto" : sourceLanguage;
        if (GetCache(target, source) is { Length: > 0 } cached)
        {
            callback?.Invoke(index, cached);
            return;
        }

        StartRoutine(DoFreeTrans(index, sl, target, source, callback));
    }

    /// <summary>The free route with a detected source language.</summary>
    public IEnumerator DoFreeTrans(long index, string target, string source, Action<long, string?>? callback) =>
        DoFreeTrans(index, "auto", target, source, callback);

    /// <summary>The routine of one free request.</summary>
    public IEnumerator DoFreeTrans(long index, string sourceLanguage, string target, string source, Action<long, string?>? callback)
    {
        string query = "client=gtx&sl=" + sourceLanguage + "&tl=" + target + "&dt=t&q=" + WebEscape.Escape(source);
        string url = s_url is { Length: > 1 }
            ? s_url + "/sdk/translate?" + query
            : GoogleTranslationSetting.FREE_ENDPOINT + "/translate_a/single?" + query;
        var request = Send(WebRequest.Get(url));
        yield return request;

        if (!request.IsDone)
        {
            callback?.Invoke(index, null);
            yield break;
        }

        if (request.Result != WebRequestResult.Success)
        {
            Util.LogWarning("[Parlevo] free translation failed: " + request.Error);
            yield break;
        }

        string? translation = FirstTranslation(request.Text);
        callback?.Invoke(index, translation);
        if (!string.IsNullOrEmpty(translation))
            DoCache(target, source, translation);
    }

    /// <summary>The routine of one keyed request.</summary>
    public IEnumerator ProcessTrans(long index, string? sourceLanguage, string target, List<string>? source, Action<long, List<string>?>? callback)
    {
        if (string.IsNullOrEmpty(target) || !IsMapCode(target))
        {
            Util.LogWarning("[Parlevo] target not found " + target);
            callback?.Invoke(index, null);
            yield break;
        }

        if (source is null || source.Count == 0)
        {
            Util.LogWarning("[Parlevo] source should not be null!");
            callback?.Invoke(index, null);
            yield break;
        }

        if (string.IsNullOrEmpty(GoogleTranslationSetting.API_KEY))
        {
            Util.LogError("Google Translation API Key is null, Please fill it in GoogleTranslationSetting");
            callback?.Invoke(index, null);
            yield break;
        }

        if (source.Count == 1 && GetCache(source[0], target) is { Length: > 0 } cached)
        {
            callback?.Invoke(index, [cached]);
            yield break;
        }

        var url = new StringBuilder(GoogleTranslationSetting.API_ENDPOINT)
            .Append("/language/translate/v2?key=").Append(WebEscape.Escape(GoogleTranslationSetting.API_KEY))
            .Append("&target=").Append(target);
        foreach (var text in source)
            url.Append("&q=").Append(WebEscape.Escape(text));
        var request = Send(WebRequest.Get(url.ToString()));
        double deadline = Time.RealtimeAsDouble + 5.0;
        while (!request.IsDone)
        {
            if (Time.RealtimeAsDouble > deadline)
            {
                Util.LogWarning("[Parlevo] request google trans time out!");
                request.Abort();
                callback?.Invoke(index, null);
                yield break;
            }

            yield return null;
        }

        if (request.Result != WebRequestResult.Success)
        {
            Util.LogWarning("Error happen when use google translate " + request.Error + ", total response is " + request.Text);
            yield break;
        }

        var translations = KeyedTranslations(request.Text);
        callback?.Invoke(index, translations);
        if (translations is { Count: > 0 } && source.Count == 1 && !string.IsNullOrEmpty(translations[0]))
            DoCache(source[0], target, translations[0]);
    }

    /// <summary>key + "_" + target.</summary>
    public static string GetCacheKey(string key, string target) => key + "_" + target;

    /// <summary>The cached entry for (<paramref name="source"/>, <paramref name="target"/>), or null.</summary>
    public static string? GetCache(string source, string target)
    {
        if (!GoogleTranslationSetting.ENABLE_CACHE)
            return null;
        return m_transCache.GetValueOrDefault(GetCacheKey(source, target));
    }

    /// <summary>Stores a translation; an existing entry stays; past the limit the oldest entry goes.</summary>
    public static void DoCache(string source, string target, string result)
    {
        if (!GoogleTranslationSetting.ENABLE_CACHE)
            return;
        try
        {
            m_transCache.TryAdd(GetCacheKey(source, target), result);
            if (m_transCache.Count > GoogleTranslationSetting.CACHE_MAX_LENGTH)
                m_transCache.RemoveAt(0);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // The cache only spares requests; a failed store loses nothing.
        }
    }

    /// <summary>Empties the cache and forgets the address (the host's shutdown and tests).</summary>
    internal static void ResetToProcessStart()
    {
        m_transCache.Clear();
        s_url = null;
        if (EngineObject.Live(s_instance))
            Destroy(s_instance!.SceneObject);
        s_instance = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>Element 0 of element 0 of element 0 of the answer, when it is a string.</summary>
    internal static string? FirstTranslation(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var e = doc.RootElement;
            for (int depth = 0; depth < 3; depth++)
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0)
                    return null;
                e = e[0];
            }

            return e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        }
        catch (JsonException e)
        {
            Util.LogWarning("[Parlevo] translation answer is not JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>The "translatedText" of every element of "data"/"translations"; null without "data".</summary>
    internal static List<string>? KeyedTranslations(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out var data))
                return null;
            var list = new List<string>();
            if (data.ValueKind == JsonValueKind.Object && data.TryGetProperty("translations", out var items) && items.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in items.EnumerateArray())
                {
                    string text = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("translatedText", out var t) && t.ValueKind == JsonValueKind.String
                        ? t.GetString() ?? string.Empty
                        : string.Empty;
                    list.Add(text);
                }
            }

            return list;
        }
        catch (JsonException e)
        {
            Util.LogWarning("[Parlevo] translation answer is not JSON: " + e.Message);
            return null;
        }
    }

    private static bool IsMapCode(string target)
    {
        try
        {
            return GoogleLanguageMap.GetMap().Values.Contains(target);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Util.LogError("[Parlevo] language map: " + e.Message);
            return GoogleLanguageMap.LoadedMap.Values.Contains(target);
        }
    }

    /// <summary>Applies the configured pins and the time limit, then sends.</summary>
    internal static WebRequest Send(WebRequest request)
    {
        foreach (var (host, pin) in GoogleTranslationSetting.CERTIFICATE_PINS)
            CertificatePins.Set(host, pin);
        request.Timeout = Math.Max(1, GoogleTranslationSetting.REQUEST_TIMEOUT);
        return request.Send();
    }
}
