using System.Collections;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Web;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Resources;

public partial class ResourceManager
{
    /// <summary>The widest and tallest image <see cref="UpLoadImageToServer(Texture2D, string, Dictionary{string, string}, Action{string, int})"/> sends.</summary>
    public const int MaxUploadSize = 512;

    /// <summary>Seconds an upload may take before it counts as failed.</summary>
    public static int UploadTimeout { get; set; } = 60;

    /// <summary>
    /// Posts <paramref name="image"/> as PNG in the form field "imageData", then one text field per entry of
    /// <paramref name="fields"/>, to <paramref name="url"/>. <paramref name="action"/> runs once with (answer, code):
    /// ("", 2) without an image, ("", 3) when it is wider or taller than 512 pixels, ("", 0) when the post fails,
    /// (response body, 1) on success.
    /// </summary>
    public void UpLoadImageToServer(Texture2D? image, string url, Dictionary<string, string>? fields, Action<string, int>? action)
    {
        if (image is null || !image.IsAlive)
        {
            Invoke(action, string.Empty, 2);
            return;
        }

        if (image.Width > MaxUploadSize || image.Height > MaxUploadSize)
        {
            Invoke(action, string.Empty, 3);
            return;
        }

        var form = new WebForm();
        form.AddBinaryData("imageData", image.EncodeToPNG(), "image.png", "image/png");
        if (fields is not null)
        {
            foreach (var (key, value) in fields)
                form.AddField(key, value ?? string.Empty);
        }

        StartRoutine(Upload(url, form, action));
    }

    /// <summary>As the other form, for Lua: string keys and values of <paramref name="fields"/>; the function is released after its one call.</summary>
    public void UpLoadImageToServer(Texture2D? image, string url, LuaTable? fields, LuaFunction? action)
    {
        Dictionary<string, string>? dict = null;
        if (fields is not null)
        {
            dict = new Dictionary<string, string>();
            foreach (var (k, v) in fields.Pairs())
                dict[Convert.ToString(k, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
            fields.Dispose();
        }

        UpLoadImageToServer(image, url, dict, action is null ? null : (text, code) => CallLua(action, text, code));
    }

    /// <summary>Picking a local image is not offered on this platform: an empty string.</summary>
    public string UpLoadLocalImage() => string.Empty;

    private static IEnumerator Upload(string url, WebForm form, Action<string, int>? action)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Error("UpLoadImageToServer: not a web address: " + url);
            Invoke(action, string.Empty, 0);
            yield break;
        }

        var request = WebRequest.Post(url, form);
        request.Timeout = UploadTimeout;
        request.Send();
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            EngineLog.Error(request.Error);
            Invoke(action, string.Empty, 0);
            yield break;
        }

        Invoke(action, request.Text, 1);
    }
}
