using System.Text;

namespace Tidewater.UI.Text;

/// <summary>
/// The bracket-tag parser of rich text: "[b]bold[/b]", "[color=#ff0000]red[/color]", "[size=20]",
/// "[img]ui://pkg/item[/img]", "[url=...]" and any tag a subclass registers in <see cref="handlers"/>.
/// Tags turn into the markup the rich-text field shows ("&lt;b&gt;", "&lt;font color='...'&gt;",
/// "&lt;img src='...'/&gt;"); tags without a handler, unclosed brackets and stray "]" stay as text.
/// </summary>
public class BracketTagParser
{
    private string _text = "";
    private int _pos;

    public BracketTagParser()
    {
        handlers["b"] = (_, end, _) => end ? "</b>" : "<b>";
        handlers["i"] = (_, end, _) => end ? "</i>" : "<i>";
        handlers["u"] = (_, end, _) => end ? "</u>" : "<u>";
        handlers["color"] = (_, end, attr) => end ? "</font>" : $"<font color='{Escape(attr)}'>";
        handlers["size"] = (_, end, attr) => end ? "</font>" : $"<font size='{Escape(attr)}'>";
        handlers["font"] = (_, end, attr) => end ? "</font>" : $"<font face='{Escape(attr)}'>";
        handlers["url"] = OnTagUrl;
        handlers["img"] = OnTagImg;
    }

    /// <summary>Tag handlers keyed by tag name (case-sensitive).</summary>
    public Dictionary<string, TagHandler> handlers { get; } = new(StringComparer.Ordinal);

    /// <summary>Font size used for "[size]" without a value, and for scripts that ask.</summary>
    public int defaultTagSize { get; set; } = 12;

    /// <summary>Converts bracket tags into markup; with <paramref name="remove"/> known tags are dropped instead.</summary>
    public string Parse(string? text, bool remove = false)
    {
        if (string.IsNullOrEmpty(text)) return "";
        _text = text;
        _pos = 0;
        var sb = new StringBuilder(text.Length + 16);
        while (_pos < _text.Length)
        {
            int open = _text.IndexOf('[', _pos);
            if (open < 0)
            {
                sb.Append(_text, _pos, _text.Length - _pos);
                break;
            }
            sb.Append(_text, _pos, open - _pos);
            int close = _text.IndexOf(']', open + 1);
            int nextOpen = _text.IndexOf('[', open + 1);
            if (close < 0 || (nextOpen >= 0 && nextOpen < close))
            {
                // Not a tag: keep the bracket as text and go on after it.
                sb.Append('[');
                _pos = open + 1;
                continue;
            }
            string body = _text.Substring(open + 1, close - open - 1);
            bool end = body.StartsWith('/');
            if (end) body = body[1..];
            int eq = body.IndexOf('=');
            string tag = eq >= 0 ? body[..eq] : body;
            string attr = eq >= 0 ? body[(eq + 1)..] : "";
            _pos = close + 1;
            if (tag.Length > 0 && handlers.TryGetValue(tag, out var handler))
            {
                string? replaced = handler(tag, end, attr);
                if (replaced is not null)
                {
                    if (!remove) sb.Append(replaced);
                    continue;
                }
            }
            sb.Append(_text, open, close - open + 1);
        }
        _text = "";
        return sb.ToString();
    }

    /// <summary>
    /// For handlers of tags that wrap a value ("[img]url[/img]"): the text up to the next tag; with
    /// <paramref name="remove"/> the parser continues after it.
    /// </summary>
    protected string GetTagText(bool remove)
    {
        int next = _text.IndexOf('[', _pos);
        if (next < 0) next = _text.Length;
        string s = _text[_pos..next];
        if (remove) _pos = next;
        return s;
    }

    private string? OnTagImg(string tagName, bool end, string attr)
    {
        if (end) return "";
        string src = GetTagText(true).Trim();
        if (src.Length == 0) return "";
        return $"<img src='{Escape(src)}'/>";
    }

    private string? OnTagUrl(string tagName, bool end, string attr)
    {
        if (end) return "</a>";
        string href = attr.Length > 0 ? attr : GetTagText(false);
        return $"<a href='{Escape(href)}'>";
    }

    /// <summary>Quotes a value for an attribute of the markup.</summary>
    protected static string Escape(string value) => value.Replace("'", "&apos;");
}
