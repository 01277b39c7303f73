using System.Collections.Concurrent;

namespace Parlevo;

/// <summary>
/// The settings of the web translation client: the key of the keyed API, the cache, and the addresses of
/// the outside services (scheme, host and port; the paths are fixed by the client). The defaults are the
/// development build's: the stand-ins of the dev back-end on loopback. A deployment sets them before use.
/// </summary>
public static class GoogleTranslationSetting
{
    /// <summary>The API key of the keyed route; the keyed route refuses to run while it is empty.</summary>
    public static string API_KEY = string.Empty;

    public static readonly bool ENABLE_CACHE = true;

    public const int CACHE_MAX_LENGTH = 300;

    /// <summary>The public free translation endpoint (HTTPS), used when no back-end address is set.</summary>
    public static string FREE_ENDPOINT = "https://127.0.0.1:6693";

    /// <summary>The keyed translation API (HTTPS).</summary>
    public static string API_ENDPOINT = "https://127.0.0.1:6693";

    /// <summary>The public translation web site over HTTPS: its start page carries the token key.</summary>
    public static string WEB_SITE_HTTPS = "https://127.0.0.1:6693";

    /// <summary>The same web site over plain HTTP: the token-signed request goes there.</summary>
    public static string WEB_SITE_HTTP = "http://127.0.0.1:6692";

    /// <summary>
    /// Certificate pins ("sha256/" + base64 of the SHA-256 of the public key), by host, for services whose
    /// certificate no authority vouches for (the dev back-end signs its own at start). A certificate the
    /// system trusts needs no pin; an untrusted one is accepted only when its key matches the pin of its host.
    /// Concurrent: the embedded back-end pins its stand-in from its start-up worker while requests may be sent.
    /// </summary>
    public static readonly ConcurrentDictionary<string, string> CERTIFICATE_PINS = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Seconds before a request of the free or the signed route gives up.</summary>
    public static int REQUEST_TIMEOUT = 10;

    /// <summary>Longest text, in UTF-16 units, that is sent for translation.</summary>
    public const int MAX_TEXT_LENGTH = 5000;

    /// <summary>
    /// Points every route at stand-ins on this machine: <paramref name="http"/> and <paramref name="https"/> are
    /// "scheme://host:port", <paramref name="pin"/> the pin of the HTTPS certificate (it becomes the only way
    /// that certificate is trusted), <paramref name="apiKey"/> the keyed route's key.
    /// </summary>
    public static void UseLocalServices(string http, string https, string pin, string apiKey)
    {
        FREE_ENDPOINT = API_ENDPOINT = WEB_SITE_HTTPS = https;
        WEB_SITE_HTTP = http;
        CERTIFICATE_PINS[new Uri(https).Host] = pin;
        API_KEY = apiKey;
    }

    /// <summary>Back to the development build's defaults (the host calls it when it shuts down).</summary>
    internal static void ResetToProcessStart()
    {
        UseLocalServices("http://127.0.0.1:6692", "https://127.0.0.1:6693", string.Empty, string.Empty);
        CERTIFICATE_PINS.Clear();
        REQUEST_TIMEOUT = 10;
    }
}
