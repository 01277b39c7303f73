using System.Text.Json;
using Tidewater.DevServer.Account;
using Tidewater.DevServer.Content;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Translation;

namespace Tidewater.DevServer.Tests.Account;

public sealed class TranslationStandInTests
{
    [Fact]
    public void The_phrase_table_covers_every_build_language_with_distinct_lines()
    {
        Assert.True(PhraseTranslator.Count >= 60);
        Assert.Equal(["en", "zh-CN", "zh-TW", "ar", "tr", "de", "fr", "es", "ru"], PhraseTranslator.Languages);
        foreach (var language in PhraseTranslator.Languages)
        {
            // Lines are trimmed and lowercased before they are compared, so two phrases that
            // differ just in case or outer spaces count as duplicates. A phrase missing for a
            // language comes back as null and fails here at Trim.
            var lines = Enumerable.Range(0, PhraseTranslator.Count).Select(r => PhraseTranslator.Phrase(r, language)!.Trim().ToLowerInvariant()).ToList();
            Assert.All(lines, l => Assert.False(string.IsNullOrWhiteSpace(l)));
            Assert.Equal(lines.Count, lines.Distinct().Count());
        }
    }

    /// <summary>
    /// The last two rows cover both ways to miss: a text that is not in the table, and a known text
    /// with a target language the table lacks. Both return the input behind the marker, with an
    /// empty detected language.
    /// </summary>
    [Theory]
    [InlineData("Thank you", "auto", "ru", "Спасибо", "en")]
    [InlineData("  thank YOU ", "", "de", "Danke", "en")]
    [InlineData("一路順風，船長", "zh-TW", "en", "Fair winds, captain", "zh-TW")]
    [InlineData("Hallo Welt", "fr", "es", "Hola mundo", "de")] // a wrong source language still finds the line
    [InlineData("Where is my parrot?", "en", "de", PhraseTranslator.UnknownMarker + "Where is my parrot?", "")]
    [InlineData("Yes", "en", "xx", PhraseTranslator.UnknownMarker + "Yes", "")]
    public void Known_lines_are_translated_and_others_come_back_marked(string text, string source, string target, string expected, string detected)
    {
        Assert.Equal(expected, PhraseTranslator.Translate(text, source, target, out var found));
        Assert.Equal(detected, found);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Hello, world")]
    [InlineData("你好")]
    [InlineData("\U0001F600 ahoy")]
    [InlineData("Привет, мир")]
    public void The_site_computes_the_same_token_as_the_client(string text)
    {
        var manager = new SceneObject("GameManager").AddComponent<GoogleTranslationManager>();
        // Both sides must start from the same tkk, because the token depends on it as well as on
        // the text.
        manager.tkk = "446379.1364508470";
        Assert.Equal(manager.GetTK(text), SiteToken.Compute(manager.tkk, text));
        EngineObject.DestroyImmediate(manager.SceneObject);
    }

    [Fact]
    public async Task The_content_server_carries_the_account_back_ends_proxy_path()
    {
        var root = Directory.CreateTempSubdirectory("tidewater-account-").FullName;
        try
        {
            // The root folder is empty, so the answer has to come from the translation route and
            // not from a served file.
            using var server = DevContentServer.Start(root, 0);
            using var http = new HttpClient();
            var body = await http.GetStringAsync($"http://127.0.0.1:{server.Port}{AccountBackEnd.Prefix}/sdk/translate?client=gtx&sl=auto&tl=fr&dt=t&q=Good%20luck");

            using var doc = JsonDocument.Parse(body);
            // The reply is nested arrays: [0][0] holds the translated text and then the source
            // text, and [2] holds the detected language, "en" here although the request said
            // sl=auto.
            Assert.Equal("Bonne chance", doc.RootElement[0][0][0].GetString());
            Assert.Equal("Good luck", doc.RootElement[0][0][1].GetString());
            Assert.Equal("en", doc.RootElement[2].GetString());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task The_keyed_api_wants_its_key_and_answers_in_order()
    {
        var endpoints = new TranslationEndpoints();
        using var services = DevTranslationServices.Start(0, 0, endpoints);
        using var handler = new HttpClientHandler
        {
            // The test's own client trusts exactly this run's certificate, by its key.
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert is not null && Tidewater.Engine.Web.CertificatePins.PinOf(cert) == services.CertificatePin,
        };
        using var http = new HttpClient(handler);

        // The q parameter is repeated, and the translations must come back in the same order: Yes,
        // No gives Ja, Nein.
        var ok = await http.GetAsync(services.HttpsAddress + "/language/translate/v2?key=" + endpoints.ApiKey + "&target=de&q=Yes&q=No");
        var refused = await http.GetAsync(services.HttpsAddress + "/language/translate/v2?key=wrong&target=de&q=Yes");
        var page = await http.GetStringAsync(services.HttpsAddress + "/");

        using var doc = JsonDocument.Parse(await ok.Content.ReadAsStringAsync());
        Assert.Equal(["Ja", "Nein"], doc.RootElement.GetProperty("data").GetProperty("translations").EnumerateArray().Select(t => t.GetProperty("translatedText").GetString()));
        Assert.Equal(403, (int)refused.StatusCode);
        Assert.Contains("tkk:'" + endpoints.Tkk + "',", page);
    }
}
