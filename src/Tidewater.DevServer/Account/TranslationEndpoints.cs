using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Tidewater.DevServer.Account;

/// <summary>
/// The request handlers shared by the translation stand-ins: each reads the query the client sends and
/// answers from <see cref="PhraseTranslator"/> in the JSON shape of the service it stands in for.
/// </summary>
public sealed class TranslationEndpoints
{
    private readonly ConcurrentQueue<string> requests = new();
    private int fault;

    /// <summary>The key the keyed API accepts.</summary>
    public string ApiKey { get; init; } = "tidewater-dev-key";

    /// <summary>The token key the web site publishes in its start page, "h.k".</summary>
    public string Tkk { get; init; } = "446379.1364508470";

    public TranslationFault Fault
    {
        get => (TranslationFault)Volatile.Read(ref fault);
        set => Volatile.Write(ref fault, (int)value);
    }

    /// <summary>Path and query of every translation request seen, in order of arrival.</summary>
    public IReadOnlyList<string> Requests => [.. requests];

    /// <summary>The free endpoint and the back-end proxy: one "q", answered in the free shape.</summary>
    public async Task FreeAsync(HttpContext context)
    {
        if (!await Begin(context))
            return;
        var q = context.Request.Query;
        string text = q["q"].ToString();
        string translation = PhraseTranslator.Translate(text, q["sl"].ToString(), q["tl"].ToString(), out var detected);
        await Json(context, 200, TranslationAnswers.Free(translation, text, detected.Length > 0 ? detected : q["sl"].ToString()));
    }

    /// <summary>The keyed API v2: a key, a target and any number of "q", answered in order.</summary>
    public async Task KeyedAsync(HttpContext context)
    {
        if (!await Begin(context))
            return;
        var q = context.Request.Query;
        if (q["key"].ToString() != ApiKey)
        {
            await Json(context, 403, TranslationAnswers.KeyedError(403, "The request is missing a valid API key."));
            return;
        }

        string target = q["target"].ToString();
        if (target.Length == 0 || !PhraseTranslator.Languages.Contains(target, StringComparer.OrdinalIgnoreCase))
        {
            await Json(context, 400, TranslationAnswers.KeyedError(400, "Invalid Value"));
            return;
        }

        var answers = q["q"].Select(t => (PhraseTranslator.Translate(t ?? string.Empty, null, target, out var detected), detected)).ToList();
        await Json(context, 200, TranslationAnswers.Keyed(answers));
    }

    /// <summary>The web site's token-signed route: answered only when "tk" is the site's own token of the text.</summary>
    public async Task SignedAsync(HttpContext context)
    {
        if (!await Begin(context))
            return;
        var q = context.Request.Query;
        string text = q["q"].ToString();
        if (q["tk"].ToString() != SiteToken.Compute(Tkk, text))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        string translation = PhraseTranslator.Translate(text, q["sl"].ToString(), q["tl"].ToString(), out var detected);
        await Json(context, 200, TranslationAnswers.Free(translation, text, detected));
    }

    /// <summary>The web site's start page, carrying the token key.</summary>
    public Task StartPageAsync(HttpContext context)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        return context.Response.WriteAsync("<!doctype html><html><head><title>Translate</title><script>window.cfg={tkk:'" + Tkk + "',lang:'en'};</script></head><body></body></html>");
    }

    private async Task<bool> Begin(HttpContext context)
    {
        requests.Enqueue(context.Request.Path + context.Request.QueryString);
        switch (Fault)
        {
            case TranslationFault.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return false;
            case TranslationFault.Malformed:
                await Json(context, 200, "[[[\"half an answ");
                return false;
            case TranslationFault.Stall:
                try
                {
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }

                return false;
            default:
                return true;
        }
    }

    private static Task Json(HttpContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(body);
    }
}
