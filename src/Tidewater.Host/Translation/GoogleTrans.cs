using System.Collections;
using Parlevo;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Web;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Translation;

/// <summary>
/// A stand-alone client of the token-signed route: at start it fetches the key from the public translation
/// web site, translates <see cref="yuanwen"/> from Chinese into English and logs the result.
/// </summary>
public class GoogleTrans : Behaviour
{
    /// <summary>The text it translates.</summary>
    public string yuanwen = "你好";

    /// <summary>The token key, "h.k", once fetched.</summary>
    public string tkk = string.Empty;

    /// <summary>The last translation logged (empty until one arrived).</summary>
    public string Translation { get; private set; } = string.Empty;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var page = GoogleTranslationHelper.Send(WebRequest.Get(GoogleTranslationSetting.WEB_SITE_HTTPS + "/"));
        yield return page;
        tkk = GoogleTranslationManager.ReadTkk(page.Result == WebRequestResult.Success ? page.Text : null);
        Util.Log("tkk=" + tkk);

        string tk;
        try
        {
            tk = TranslationToken.Compute(tkk, yuanwen);
        }
        catch (FormatException e)
        {
            Util.LogWarning("signed translation not sent: " + e.Message);
            yield break;
        }

        Util.Log("tk=" + tk);
        var url = GoogleTranslationSetting.WEB_SITE_HTTP
            + "/translate_a/single?client=t&sl=zh-CN&tl=en&hl=zh-CN&dt=bd&dt=ex&dt=ld&dt=md&dt=qca&dt=rw&dt=rm&dt=ss&dt=t&dt=at&ie=UTF-8&oe=UTF-8&ssel=6&tsel=3&kc=0&tk="
            + tk + "&q=" + WebEscape.Escape(yuanwen);
        var request = GoogleTranslationHelper.Send(WebRequest.Get(url));
        yield return request;

        // This copy reads the answer without the position checks of the manager: a body without "]" or
        // comma has no first segment, which is logged instead of thrown.
        string body = request.Text;
        string s = body[..(body.IndexOf(']') + 1)].Replace("[[[", string.Empty, StringComparison.Ordinal).Replace("\"", string.Empty, StringComparison.Ordinal);
        int j = s.IndexOf(',');
        if (j < 0)
        {
            Util.LogWarning("signed translation answer has no first segment: " + request.Error);
            yield break;
        }

        Translation = s[..j];
        Util.Log("原文:" + yuanwen + "\n翻译:" + Translation);
    }
}
