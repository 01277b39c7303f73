using Parlevo;
using Tidewater.DevServer.Account;
using Tidewater.Engine.Logging;

namespace Tidewater.Host.Tests.Translation;

public sealed class TranslationRoutesTests : IDisposable
{
    private readonly TranslationServicesFixture _f = new();
    /// <summary>
    /// Filled by Answer in order of arrival, so its count doubles as the signal that Until waits
    /// for.
    /// </summary>
    private readonly List<(bool Ok, long Index, string Text)> _answers = new();

    public void Dispose() => _f.Dispose();

    private void Answer(bool ok, long index, string text) => _answers.Add((ok, index, text));

    /// <summary>
    /// A null, empty or "/" address selects the public endpoint's path; a real address is used as a
    /// prefix to the back-end's own translate path. The query is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(null, "/translate_a/single?client=gtx&sl=auto&tl=de&dt=t&q=Thank%20you")]
    [InlineData("", "/translate_a/single?client=gtx&sl=auto&tl=de&dt=t&q=Thank%20you")]
    [InlineData("/", "/translate_a/single?client=gtx&sl=auto&tl=de&dt=t&q=Thank%20you")]
    [InlineData("backend", "/backstage/sdk/sdk/translate?client=gtx&sl=auto&tl=de&dt=t&q=Thank%20you")]
    public void The_back_end_address_decides_between_proxy_and_public_endpoint(string? url, string sent)
    {
        // The word "backend" is swapped for the fixture's address here, since the port is known
        // only at run time and an attribute takes constants.
        _f.Manager.SetTranslateURL(url == "backend" ? _f.BackEnd : url!);

        _f.Manager.TranslateTextByURL(1, "Thank you", "", "de", "ignored", Answer);

        Assert.True(_f.Until(() => _answers.Count == 1));
        Assert.Equal((true, 1L, "Danke"), _answers[0]);
        Assert.Equal([sent], _f.Services.Endpoints.Requests);
        Assert.False(_f.Manager.IsPending(1));
    }

    [Fact]
    public void A_second_request_for_a_pending_index_is_neither_sent_nor_answered()
    {
        _f.Manager.SetTranslateURL(_f.BackEnd);
        var second = new List<string>();

        _f.Manager.TranslateTextByURL(4, "Good luck", "en", "fr", "", Answer);
        // The second call has its own callback, so an answer to it could not be mistaken for one
        // to the first.
        _f.Manager.TranslateTextByURL(4, "Yes", "en", "fr", "", (ok, i, t) => second.Add(t));

        Assert.True(_f.Until(() => _answers.Count == 1));
        // Ten more frames give a wrongly sent second request time to show itself; without them the
        // checks below could pass too early.
        _f.Scope.Loop.RunFrames(10);
        Assert.Equal((true, 4L, "Bonne chance"), Assert.Single(_answers));
        Assert.Empty(second);
        Assert.Single(_f.Services.Endpoints.Requests);
    }

    [Fact]
    public void A_repeated_text_and_target_is_answered_from_the_cache_whatever_the_source_language()
    {
        _f.Manager.SetTranslateURL(_f.BackEnd);
        _f.Manager.TranslateTextByURL(1, "Good luck", "en", "es", "", Answer);
        Assert.True(_f.Until(() => _answers.Count == 1));

        // The source changes from "en" to "fr", but the cache key is joined from text and target
        // alone, so the first answer is found again.
        _f.Manager.TranslateTextByURL(2, "Good luck", "fr", "es", "", Answer);

        Assert.Equal((true, 2L, "Buena suerte"), _answers[1]); // at once, no frame needed
        Assert.Single(_f.Services.Endpoints.Requests);
    }

    [Fact]
    public void An_answer_for_an_index_not_pending_is_ignored()
    {
        _f.Manager.SetTranslateURL(_f.BackEnd);
        _f.Manager.TranslateTextByURL(3, "Yes", "", "ru", "", Answer);
        Assert.True(_f.Until(() => _answers.Count == 1));

        // Index 3 has already been answered and index 99 was not requested; in both cases the
        // callback must stay silent.
        _f.Manager.HandleCallback(3, "late");
        _f.Manager.HandleCallback(99, "never asked");

        Assert.Equal((true, 3L, "Да"), Assert.Single(_answers));
    }

    [Theory]
    [InlineData(TranslationFault.Malformed, true)]
    [InlineData(TranslationFault.ServerError, false)]
    public void A_bad_answer_fails_and_a_server_error_leaves_the_request_pending(TranslationFault fault, bool answered)
    {
        _f.Manager.SetTranslateURL(_f.BackEnd);
        _f.Services.Endpoints.Fault = fault;

        _f.Manager.TranslateTextByURL(5, "Yes", "", "de", "", Answer);

        // The wait ends on an answer or on the failure line, because a server error produces no
        // answer and waiting for one would use up the time limit.
        Assert.True(_f.Until(() => _answers.Count == 1 || _f.Logged("[Parlevo] free translation failed")));
        if (answered)
        {
            Assert.Equal((false, 5L, ""), Assert.Single(_answers));
            Assert.True(_f.Logged("translation answer is not JSON"));
        }
        else
        {
            Assert.Empty(_answers);
            Assert.True(_f.Logged("500"));
            // Index 5 stays taken after the server error, so a new request under it would be
            // dropped as a duplicate. That is why the follow-up below uses index 6.
            Assert.True(_f.Manager.IsPending(5));
        }

        // The chat stays usable: another index goes through once the server is well again.
        _f.Services.Endpoints.Fault = TranslationFault.None;
        _f.Manager.TranslateTextByURL(6, "No", "", "de", "", Answer);
        Assert.True(_f.Until(() => _answers.Any(a => a.Index == 6)));
        Assert.Contains((true, 6L, "Nein"), _answers);
    }

    [Fact]
    public void A_stalled_server_is_given_up_after_the_time_limit()
    {
        // This is a static setting; the fixture puts the saved value back on dispose.
        GoogleTranslationSetting.REQUEST_TIMEOUT = 1;
        _f.Manager.SetTranslateURL(_f.BackEnd);
        _f.Services.Endpoints.Fault = TranslationFault.Stall;

        _f.Manager.TranslateTextByURL(7, "Yes", "", "de", "", Answer);

        Assert.True(_f.Until(() => _f.Logged("[Parlevo] free translation failed: Request timeout")));
        Assert.Empty(_answers);
    }

    [Theory]
    [InlineData("sha256/AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData(null)]
    public void A_certificate_that_does_not_match_the_pin_or_has_none_is_refused(string? pin)
    {
        // Pins sit in two places, the engine's table and the client's settings, and the fixture
        // has put the matching pin in the settings. Both are cleared so that no earlier entry lets
        // the handshake succeed.
        Tidewater.Engine.Web.CertificatePins.Remove("127.0.0.1");
        GoogleTranslationSetting.CERTIFICATE_PINS.Clear();
        if (pin is not null)
            GoogleTranslationSetting.CERTIFICATE_PINS["127.0.0.1"] = pin;
        // An empty address selects the public endpoint, which the fixture points at the HTTPS
        // server. The back-end route runs over plain HTTP and would not check a certificate.
        _f.Manager.SetTranslateURL("");

        _f.Manager.TranslateTextByURL(8, "Yes", "", "de", "", Answer);

        Assert.True(_f.Until(() => _f.Logged("[Parlevo] free translation failed")));
        Assert.Empty(_answers);
        Assert.Empty(_f.Services.Endpoints.Requests); // the request never got past the handshake
        if (pin is not null)
            Assert.True(_f.Logged("does not match its pin"));
    }

    [Fact]
    public void A_text_of_100000_characters_is_refused_at_once_with_the_failure_answer()
    {
        _f.Manager.SetTranslateURL(_f.BackEnd);

        _f.Manager.TranslateTextByURL(9, new string('a', 100_000), "", "de", "", Answer);

        // There is no Until before this check: the refusal reaches the callback inside the call
        // itself, and the index is free again afterwards.
        Assert.Equal((false, 9L, ""), Assert.Single(_answers));
        Assert.True(_f.Logged("text of 100000 characters"));
        Assert.Empty(_f.Services.Endpoints.Requests);
        Assert.False(_f.Manager.IsPending(9));
    }

    [Fact]
    public void Invalid_utf16_in_chat_text_gets_an_answer_and_breaks_nothing()
    {
        _f.Manager.SetTranslateURL(_f.BackEnd);

        // The lone high surrogate has no valid UTF-8 form. The checks fix only the start of the
        // answer, so they do not depend on what replaces that character.
        _f.Manager.TranslateTextByURL(10, "ahoy \ud800 there", "", "de", "", Answer);

        Assert.True(_f.Until(() => _answers.Count == 1));
        Assert.True(_answers[0].Ok);
        Assert.StartsWith(PhraseTranslator.UnknownMarker + "ahoy", _answers[0].Text);
    }

    [Fact]
    public void The_signed_route_fetches_the_key_and_keeps_the_first_segment()
    {
        // The key must have arrived before TranslateByGoogle is called, since the token in the
        // request is computed from it. InitTkk is a routine that works over several frames, hence
        // the wait.
        var fetch = _f.Manager.StartRoutine(_f.Manager.InitTkk());
        Assert.True(_f.Until(() => _f.Manager.tkk.Length > 0));
        Assert.Equal(_f.Services.Endpoints.Tkk, _f.Manager.tkk);
        Assert.True(_f.Logged("tkk=" + _f.Services.Endpoints.Tkk));

        _f.Manager.TranslateByGoogle(11, "Hallo Welt", "de", "en", Answer, null);

        Assert.True(_f.Until(() => _answers.Count == 1));
        Assert.Equal((true, 11L, "Hello"), _answers[0]); // "Hello, world" cut at its comma
        Assert.Contains(_f.Services.Endpoints.Requests, r => r.Contains("&tk=" + _f.Manager.GetTK("Hallo Welt") + "&q=Hallo%20Welt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_token_is_refused_by_the_site_and_answered_as_failure()
    {
        // The key is set by hand in place of the fetch. It has the two parts a token needs, so the
        // request is sent, but the token does not match the server's key and the site answers 403.
        // Unlike the free route after a server error, this route does call back with a failure.
        _f.Manager.tkk = "1.2";

        _f.Manager.TranslateByGoogle(12, "Hallo Welt", "de", "en", Answer, null);

        Assert.True(_f.Until(() => _answers.Count == 1));
        Assert.Equal((false, 12L, ""), _answers[0]);
        Assert.True(_f.Logged("403"));
    }

    [Fact]
    public void Keyed_route_sends_every_text_in_order_and_caches_nothing_for_several()
    {
        List<string>? got = null;
        int calls = 0;

        GoogleTranslationHelper.Trans(1, "", "fr", ["Yes", "No", "Good luck"], (i, list) => { calls++; got = list; });

        Assert.True(_f.Until(() => calls == 1));
        Assert.Equal(["Oui", "Non", "Bonne chance"], got);
        var sent = Assert.Single(_f.Services.Endpoints.Requests);
        // The texts travel as repeated q parameters in the order given, and the answers come back
        // in that same order.
        Assert.EndsWith("&target=fr&q=Yes&q=No&q=Good%20luck", sent);
        Assert.Equal(0, GoogleTranslationHelper.CacheCount);
    }

    /// <summary>
    /// "key" and "empty-list" are placeholders: the first becomes the server's valid key, the
    /// second becomes target "fr" with no texts. Each row therefore breaks a single precondition.
    /// </summary>
    [Theory]
    [InlineData("", "fr", "Google Translation API Key is null, Please fill it in GoogleTranslationSetting", LogLevel.Error)]
    [InlineData("key", "xx", "[Parlevo] target not found xx", LogLevel.Warning)]
    [InlineData("key", "", "[Parlevo] target not found ", LogLevel.Warning)]
    [InlineData("key", "empty-list", "[Parlevo] source should not be null!", LogLevel.Warning)]
    public void Keyed_route_checks_fail_before_any_network_use(string key, string target, string message, LogLevel level)
    {
        GoogleTranslationSetting.API_KEY = key == "" ? "" : _f.Services.Endpoints.ApiKey;
        int calls = 0;
        // Starts as an empty list, so the null check below proves that the callback itself
        // delivered null.
        List<string>? got = [];

        GoogleTranslationHelper.Trans(2, "", target == "empty-list" ? "fr" : target, target == "empty-list" ? [] : ["Yes"], (i, list) => { calls++; got = list; });

        Assert.True(_f.Until(() => calls == 1));
        Assert.Null(got);
        Assert.True(_f.Log.Contains(level, message));
        Assert.Empty(_f.Services.Endpoints.Requests);
    }

    [Fact]
    public void Keyed_route_gives_up_after_five_seconds_and_ignores_the_late_answer()
    {
        _f.Services.Endpoints.Fault = TranslationFault.Stall;
        int calls = 0;

        GoogleTranslationHelper.Trans(3, "fr", "Yes", (i, list) => calls++);

        // The timeout itself calls back once. The fault is then lifted and 30 frames run, so that
        // an answer arriving late would raise the count to 2.
        Assert.True(_f.Until(() => _f.Logged("[Parlevo] request google trans time out!")));
        Assert.Equal(1, calls);
        _f.Services.Endpoints.Fault = TranslationFault.None;
        _f.Scope.Loop.RunFrames(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Keyed_route_logs_a_server_error_without_answering()
    {
        _f.Services.Endpoints.Fault = TranslationFault.ServerError;
        int calls = 0;

        GoogleTranslationHelper.Trans(4, "fr", "Yes", (i, list) => calls++);

        // A server error is only logged on this route, in contrast to the timeout and the failed
        // checks, which do call back. A caller waiting for its callback gets none.
        Assert.True(_f.Until(() => _f.Logged("Error happen when use google translate HTTP/1.1 500")));
        Assert.Equal(0, calls);
    }
}
