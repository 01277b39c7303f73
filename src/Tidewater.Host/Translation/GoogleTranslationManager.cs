using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Parlevo;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Web;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Lua;

namespace Tidewater.Host.Translation;

/// <summary>
/// Translates chat text for the scripts (registry name "GoogleTranslation"). Keeps one pending request per
/// caller-chosen index and delivers its answer once: to a Lua function as (ok, index as text, translation)
/// or to a host callback as (ok, index, translation); a failure answers (false, index, ""). A second request
/// for a pending index is ignored. Also carries the token-signed route to the public translation web site.
/// </summary>
public class GoogleTranslationManager : Manager
{
    /// <summary>The token key of the signed route, "h.k"; empty until a key fetch completes.</summary>
    public string tkk = string.Empty;

    private readonly Dictionary<long, GoogleTranslationRequest> m_translationRequests = new();

    /// <summary>One pending request: the Lua function or the host callback that gets its answer.</summary>
    public sealed class GoogleTranslationRequest
    {
        public LuaFunction? luaFunc;
        public Action<bool, long, string>? loadClass;
    }

    /// <summary>Indices waiting for an answer.</summary>
    public int PendingCount => m_translationRequests.Count;

    /// <summary>True while a request with this index waits for its answer.</summary>
    public bool IsPending(long index) => m_translationRequests.ContainsKey(index);

    /// <summary>Translates through the account back-end server of the build configuration; the Lua function gets the answer.</summary>
    public void TranslateText(long index, string translateContent, string fromLanguage, string toLanguage, LuaFunction? func)
    {
        GoogleTranslationHelper.SetURL(AppConst.AccountBackServer);
        TranslateByGoogle2(index, translateContent, fromLanguage, toLanguage, null, func);
    }

    /// <summary>Translates through the account back-end server of the build configuration; the host callback gets the answer.</summary>
    public void TranslateText(long index, string translateContent, string fromLanguage, string toLanguage, Action<bool, long, string>? iLoad)
    {
        GoogleTranslationHelper.SetURL(AppConst.AccountBackServer);
        TranslateByGoogle2(index, translateContent, fromLanguage, toLanguage, iLoad, null);
    }

    /// <summary>Translates through the service address as last set; <paramref name="url"/> is not used.</summary>
    public void TranslateTextByURL(long index, string translateContent, string fromLanguage, string toLanguage, string url, LuaFunction? func) =>
        TranslateByGoogle2(index, translateContent, fromLanguage, toLanguage, null, func);

    /// <summary>Translates through the service address as last set; <paramref name="url"/> is not used.</summary>
    public void TranslateTextByURL(long index, string translateContent, string fromLanguage, string toLanguage, string url, Action<bool, long, string>? iLoad) =>
        TranslateByGoogle2(index, translateContent, fromLanguage, toLanguage, iLoad, null);

    /// <summary>Sets the service address of the free route.</summary>
    public void SetTranslateURL(string url) => GoogleTranslationHelper.SetURL(url);

    /// <summary>Starts a request through the free route, unless one with this index is pending.</summary>
    public void TranslateByGoogle2(long index, string translateContent, string fromLanguage, string toLanguage, Action<bool, long, string>? load, LuaFunction? func)
    {
        if (!Register(index, load, func))
            return;
        if (TooLong(index, translateContent))
            return;
        GoogleTranslationHelper.FreeTrans(index, fromLanguage, toLanguage, translateContent ?? string.Empty, HandleCallback);
    }

    /// <summary>Delivers the answer of a pending request once and forgets the index; an answer for an index not pending is ignored.</summary>
    public void HandleCallback(long index, string? str)
    {
        if (!IsAlive || !m_translationRequests.Remove(index, out var request))
            return;
        Deliver(index, request, str);
    }

    /// <summary>Starts a request through the token-signed route (needs a key fetched by <see cref="InitTkk"/>).</summary>
    public void TranslateByGoogle(long index, string translateContent, string fromLanguage, string toLanguage, Action<bool, long, string>? load, LuaFunction? func)
    {
        if (!Register(index, load, func))
            return;
        if (TooLong(index, translateContent))
            return;
        StartRoutine(SignedRequest(index, translateContent ?? string.Empty, fromLanguage, toLanguage));
    }

    /// <summary>Fetches the token key from the start page of the public translation web site.</summary>
    public IEnumerator InitTkk()
    {
        var request = GoogleTranslationHelper.Send(WebRequest.Get(GoogleTranslationSetting.WEB_SITE_HTTPS + "/"));
        yield return request;
        tkk = GetTkk(request.Result == WebRequestResult.Success ? request.Text : null);
        Util.Log("tkk=" + tkk);
    }

    /// <summary>The key "h.k" in a start page, or "" when there is none (or no page).</summary>
    public string GetTkk(string? tkkHtml) => ReadTkk(tkkHtml);

    /// <summary>The token of <paramref name="a"/> under <see cref="tkk"/>.</summary>
    public string GetTK(string a) => TranslationToken.Compute(tkk, a);

    /// <summary>One mixing pass of the token computation.</summary>
    public string b(long a, string b) => TranslationToken.Mix(a, b);

    internal static string ReadTkk(string? html)
    {
        try
        {
            var m = Regex.Match(html!, "tkk:'(?<key>.*?)',");
            return m.Success ? m.Groups["key"].Value : string.Empty;
        }
        catch (ArgumentException e)
        {
            Util.Log("Error:" + e);
            return string.Empty;
        }
    }

    private bool Register(long index, Action<bool, long, string>? load, LuaFunction? func)
    {
        if (m_translationRequests.ContainsKey(index))
            return false;
        m_translationRequests[index] = new GoogleTranslationRequest { loadClass = load, luaFunc = func };
        return true;
    }

    // A text beyond the limit would make an address no service takes; it is refused here at once.
    private bool TooLong(long index, string? text)
    {
        if ((text?.Length ?? 0) <= GoogleTranslationSetting.MAX_TEXT_LENGTH)
            return false;
        Util.LogWarning("translation refused: text of " + text!.Length + " characters, at most " + GoogleTranslationSetting.MAX_TEXT_LENGTH);
        HandleCallback(index, null);
        return true;
    }

    private IEnumerator SignedRequest(long index, string text, string from, string to)
    {
        string tk;
        try
        {
            tk = GetTK(text);
        }
        catch (FormatException e)
        {
            // Without a key there is no token and no answer; the index stays taken.
            Util.LogWarning("signed translation not sent: " + e.Message);
            yield break;
        }

        Util.Log("tk=" + tk);
        string query = string.Format(
            CultureInfo.InvariantCulture,
            "/translate_a/single?client=t&sl={0}&tl={1}&hl={0}&dt=bd&dt=ex&dt=ld&dt=md&dt=qca&dt=rw&dt=rm&dt=ss&dt=t&dt=at&ie=UTF-8&oe=UTF-8&ssel=6&tsel=3&kc=0&tk=" + tk + "&q={2}",
            from,
            to,
            WebEscape.Escape(text));
        var request = GoogleTranslationHelper.Send(WebRequest.Get(GoogleTranslationSetting.WEB_SITE_HTTP + query));
        yield return request;

        string? translation = request.Result == WebRequestResult.Success ? TranslationToken.FirstSegment(request.Text) : null;
        if (request.Result != WebRequestResult.Success)
            Util.LogWarning("signed translation failed: " + request.Error);
        if (m_translationRequests.Remove(index, out var pending))
        {
            try
            {
                Deliver(index, pending, translation);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Util.LogError(e.Message);
            }
        }
    }

    private static void Deliver(long index, GoogleTranslationRequest request, string? str)
    {
        bool ok = !string.IsNullOrEmpty(str);
        string text = ok ? str! : string.Empty;
        if (request.loadClass is { } load)
        {
            try
            {
                load(ok, index, text);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Util.LogError("translation callback failed: " + e.Message);
            }
            finally
            {
                request.luaFunc?.Dispose();
            }

            return;
        }

        if (request.luaFunc is { } func)
        {
            try
            {
                if (!func.IsDisposed)
                    func.Call(ok, index.ToString(CultureInfo.InvariantCulture), text);
            }
            catch (LuaException e)
            {
                Util.LogError(e.Message);
            }
            finally
            {
                func.Dispose();
            }
        }
    }

    protected override void OnDestroy()
    {
        // Requests still pending are dropped; their late answers find no index.
        foreach (var r in m_translationRequests.Values)
            r.luaFunc?.Dispose();
        m_translationRequests.Clear();
    }
}
