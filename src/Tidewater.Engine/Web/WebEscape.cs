using System.Net;

namespace Tidewater.Engine.Web;

/// <summary>URL escaping for query values and form bodies.</summary>
public static class WebEscape
{
    /// <summary>Percent-escapes everything but the unreserved characters (RFC 3986); a space becomes "%20".</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : Uri.EscapeDataString(text);

    /// <summary>Form encoding: like <see cref="Escape"/> but a space becomes '+'.</summary>
    public static string EscapeForm(string? text) => string.IsNullOrEmpty(text) ? "" : WebUtility.UrlEncode(text);

    /// <summary>Undoes either escaping ('+' reads as a space); malformed escapes are kept as they are.</summary>
    public static string Unescape(string? text) => string.IsNullOrEmpty(text) ? "" : WebUtility.UrlDecode(text);
}
