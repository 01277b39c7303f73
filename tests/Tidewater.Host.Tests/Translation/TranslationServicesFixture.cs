/*
 * Builds the environment the translation tests share: a host scope, a log capture, local
 * translation servers and a manager component. The client reads its addresses, key, pins and
 * timeout from static settings, so the constructor overwrites them and Dispose restores them.
 * Tests then drive the manager, wait with Until and look into the log with Logged.
 */
using Parlevo;
using Tidewater.DevServer.Account;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Web;
using Tidewater.Host.Tests.Lua;
using Tidewater.Host.Translation;

namespace Tidewater.Host.Tests.Translation;

/// <summary>
/// A host scope with the dev back-end's translation stand-ins on free ports, the client's settings pointed
/// at them (the certificate trusted through its pin), and a translation manager. Everything is put back on dispose.
/// </summary>
internal sealed class TranslationServicesFixture : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the values from before
    /// the servers' addresses are written in.
    /// </summary>
    private readonly (string Free, string Api, string Https, string Http, string Key, int Timeout) _saved =
        (GoogleTranslationSetting.FREE_ENDPOINT, GoogleTranslationSetting.API_ENDPOINT, GoogleTranslationSetting.WEB_SITE_HTTPS,
         GoogleTranslationSetting.WEB_SITE_HTTP, GoogleTranslationSetting.API_KEY, GoogleTranslationSetting.REQUEST_TIMEOUT);

    public TranslationServicesFixture()
    {
        Scope = new HostScope();
        Log = CapturingLogSink.Attach();
        // The servers must start before the settings are filled, since their addresses, key and
        // pin are read from the running instance.
        Services = DevTranslationServices.Start(0, 0);
        GoogleTranslationSetting.FREE_ENDPOINT = Services.HttpsAddress;
        GoogleTranslationSetting.API_ENDPOINT = Services.HttpsAddress;
        GoogleTranslationSetting.WEB_SITE_HTTPS = Services.HttpsAddress;
        GoogleTranslationSetting.WEB_SITE_HTTP = Services.HttpAddress;
        GoogleTranslationSetting.API_KEY = Services.Endpoints.ApiKey;
        GoogleTranslationSetting.CERTIFICATE_PINS["127.0.0.1"] = Services.CertificatePin;
        GoogleTranslationHelper.ResetToProcessStart();
        GoogleLanguageMap.ResetToProcessStart(LanguageMapAndCacheTests.ContentMap());
        Manager = new SceneObject("GameManager").AddComponent<GoogleTranslationManager>();
    }

    public HostScope Scope { get; }

    public CapturingLogSink Log { get; }

    public DevTranslationServices Services { get; }

    public GoogleTranslationManager Manager { get; }

    /// <summary>The account back-end's address on the stand-in (what a deployment's back-end server address would be).</summary>
    public string BackEnd => Services.HttpAddress + AccountBackEnd.Prefix;

    /// <summary>
    /// Pumps the host loop until the condition holds and returns false if the time runs out, so
    /// callers wrap it in Assert.True.
    /// </summary>
    public bool Until(Func<bool> condition, double seconds = 20) => Scope.TryRunUntil(condition, seconds);

    /// <summary>
    /// Searches the entries of every level logged since the fixture was built, not just the latest.
    /// </summary>
    public bool Logged(string text) => Log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        GoogleTranslationHelper.ResetToProcessStart();
        GoogleLanguageMap.ResetToProcessStart();
        GoogleTranslationSetting.CERTIFICATE_PINS.Clear();
        // Removes the host's pin from the engine's own table too; clearing the settings alone
        // would leave it there for later tests.
        CertificatePins.Remove("127.0.0.1");
        (GoogleTranslationSetting.FREE_ENDPOINT, GoogleTranslationSetting.API_ENDPOINT, GoogleTranslationSetting.WEB_SITE_HTTPS,
         GoogleTranslationSetting.WEB_SITE_HTTP, GoogleTranslationSetting.API_KEY, GoogleTranslationSetting.REQUEST_TIMEOUT) = _saved;
        // The three are released in reverse order of creation, the scope last.
        Services.Dispose();
        Log.Dispose();
        Scope.Dispose();
    }
}
