/*
 * Turns markup into a flat list of text, image and line-break segments in reading order. Parse
 * walks the string once, gathering plain characters in a buffer, and hands each possible tag to
 * TryTag. A recognised tag first flushes the buffer through AddText, which splits it at newlines
 * and emoji, and only then changes the current format or link. Formats nest on a stack, while the
 * link is a single value beside it.
 */
using System.Text;
using Tidewater.Engine.Geometry;

namespace Tidewater.UI.Text;

/// <summary>
/// Reads the rich-text markup (&lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;font color size face&gt;, &lt;a href&gt;,
/// &lt;br/&gt;, &lt;img src width height/&gt; and the entities &amp;lt; &amp;gt; &amp;amp; &amp;quot;
/// &amp;apos;) into segments. Broken markup never throws: an unknown or unfinished tag stays as text.
/// Code points found in the emoji table become inline images.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// With html false, tags and entities stay as literal text, but newlines and emoji are still
    /// split out.
    /// </summary>
    public static List<TextSegment> Parse(string markup, TextFormat baseFormat, IReadOnlyDictionary<uint, Emoji>? emojies = null, bool html = true)
    {
        var segments = new List<TextSegment>();
        var stack = new Stack<TextFormat>();
        var format = baseFormat;
        string? href = null;
        var text = new StringBuilder();

        // Buffered text takes the format and href in force at the time of the call, so this has to
        // run before either changes.
        void Flush()
        {
            if (text.Length == 0) return;
            AddText(segments, text.ToString(), format, emojies, href);
            text.Clear();
        }

        int i = 0;
        while (i < markup.Length)
        {
            char ch = markup[i];
            if (html && ch == '<')
            {
                // The first '>' ends the tag. With no '>' or a body TryTag refuses, control falls
                // through, '<' is kept as text and the scan resumes at the next character.
                int close = markup.IndexOf('>', i + 1);
                if (close > i && TryTag(markup.Substring(i + 1, close - i - 1), out var tag))
                {
                    Flush();
                    switch (tag.name)
                    {
                        // The stack holds the format from before each opening tag. Closing tags
                        // pop the newest entry whatever its name: in <b>x<i>y</b>z, z goes back to
                        // bold.
                        case "b": if (tag.end) format = Pop(stack, baseFormat); else { stack.Push(format); format = format with { bold = true }; } break;
                        case "i": if (tag.end) format = Pop(stack, baseFormat); else { stack.Push(format); format = format with { italic = true }; } break;
                        case "u": if (tag.end) format = Pop(stack, baseFormat); else { stack.Push(format); format = format with { underline = true }; } break;
                        case "font":
                            if (tag.end) { format = Pop(stack, baseFormat); break; }
                            // One push covers color, size and face together, so a single closing
                            // tag undoes them all. An attribute that is missing or fails to parse
                            // keeps the outer value.
                            stack.Push(format);
                            if (tag.attrs.TryGetValue("color", out var c) && Color.TryParseHex(c, out var col)) format = format with { color = col };
                            if (tag.attrs.TryGetValue("size", out var s) && float.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var sz) && sz > 0)
                                format = format with { size = sz };
                            if (tag.attrs.TryGetValue("face", out var f)) format = format with { font = f };
                            break;
                        case "a":
                            // A link without an href gives an empty string, not null; null means
                            // no link.
                            href = tag.end ? null : tag.attrs.GetValueOrDefault("href", "");
                            break;
                        case "br":
                            segments.Add(new TextSegment(TextSegmentKind.LineBreak, "\n", format));
                            break;
                        case "img":
                            if (!tag.end && tag.attrs.TryGetValue("src", out var src) && src.Length > 0)
                            {
                                // A missing or unreadable size becomes 0, which makes TextLayout
                                // use the image's natural size, or else the font size.
                                float.TryParse(tag.attrs.GetValueOrDefault("width", "0"), System.Globalization.CultureInfo.InvariantCulture, out var w);
                                float.TryParse(tag.attrs.GetValueOrDefault("height", "0"), System.Globalization.CultureInfo.InvariantCulture, out var h);
                                segments.Add(new TextSegment(TextSegmentKind.Image, "", format, src, w, h, href));
                            }
                            break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            if (html && ch == '&')
            {
                int semi = markup.IndexOf(';', i + 1);
                // The longest names known here have four letters, as in &quot; where semi - i is
                // 5. The limit leaves a bare '&' with a distant ';' as text.
                if (semi > i && semi - i <= 6)
                {
                    string? ent = markup.Substring(i + 1, semi - i - 1) switch
                    {
                        "lt" => "<", "gt" => ">", "amp" => "&", "quot" => "\"", "apos" => "'", "nbsp" => "\u00a0", _ => null,
                    };
                    if (ent is not null)
                    {
                        // Decoded characters go straight to the buffer and are not scanned again,
                        // so &lt;b&gt; shows as <b> and starts no bold text.
                        text.Append(ent);
                        i = semi + 1;
                        continue;
                    }
                }
            }
            text.Append(ch);
            i++;
        }
        Flush();
        return segments;
    }

    /// <summary>
    /// A closing tag with nothing open falls back to the base format.
    /// </summary>
    private static TextFormat Pop(Stack<TextFormat> stack, TextFormat baseFormat) => stack.Count > 0 ? stack.Pop() : baseFormat;

    private static void AddText(List<TextSegment> segments, string s, TextFormat format, IReadOnlyDictionary<uint, Emoji>? emojies, string? href)
    {
        // Marks the first character not yet put in a segment; text before a newline or emoji is
        // emitted from here.
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\n')
            {
                if (i > start) segments.Add(new TextSegment(TextSegmentKind.Text, s[start..i], format, href: href));
                segments.Add(new TextSegment(TextSegmentKind.LineBreak, "\n", format));
                start = i + 1;
                continue;
            }
            if (emojies is null || emojies.Count == 0) continue;
            uint cp = s[i];
            int len = 1;
            // Emoji above U+FFFF take two UTF-16 units: D83D DE00 joins into the key 0x1F600, with
            // len 2.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = (uint)char.ConvertToUtf32(s[i], s[i + 1]);
                len = 2;
            }
            if (emojies.TryGetValue(cp, out var emoji))
            {
                if (i > start) segments.Add(new TextSegment(TextSegmentKind.Text, s[start..i], format, href: href));
                // Width and height fall back to the font size separately when the table gives
                // none.
                float side = format.size;
                segments.Add(new TextSegment(TextSegmentKind.Image, "", format, emoji.url,
                    emoji.width > 0 ? emoji.width : side, emoji.height > 0 ? emoji.height : side, href));
                start = i + len;
            }
            // Steps over the second half of a surrogate pair; the loop's own increment covers the
            // first.
            i += len - 1;
        }
        if (start < s.Length) segments.Add(new TextSegment(TextSegmentKind.Text, s[start..], format, href: href));
    }

    private readonly record struct Tag(string name, bool end, Dictionary<string, string> attrs);

    /// <summary>
    /// Returns false for an unknown name or a malformed attribute, which makes Parse keep the tag
    /// as text.
    /// </summary>
    private static bool TryTag(string body, out Tag tag)
    {
        tag = default;
        body = body.Trim();
        bool end = body.StartsWith('/');
        if (end) body = body[1..];
        // Dropping the closing slash lets br/ and br read the same.
        if (body.EndsWith('/')) body = body[..^1];
        int sp = 0;
        while (sp < body.Length && char.IsLetter(body[sp])) sp++;
        string name = body[..sp].ToLowerInvariant();
        if (name is not ("b" or "i" or "u" or "font" or "a" or "br" or "img")) return false;
        var attrs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int p = sp;
        while (p < body.Length)
        {
            while (p < body.Length && char.IsWhiteSpace(body[p])) p++;
            int ks = p;
            while (p < body.Length && body[p] != '=' && !char.IsWhiteSpace(body[p])) p++;
            // An empty key, from trailing spaces or a stray '=', ends the reading; the tag is
            // still accepted with the attributes found so far.
            if (p <= ks) break;
            string key = body[ks..p];
            while (p < body.Length && char.IsWhiteSpace(body[p])) p++;
            // A key without '=' is stored with an empty value. When a key repeats, the last one
            // wins, ignoring case.
            if (p >= body.Length || body[p] != '=') { attrs[key] = ""; continue; }
            p++;
            while (p < body.Length && char.IsWhiteSpace(body[p])) p++;
            if (p >= body.Length) return false;
            string value;
            if (body[p] is '\'' or '"')
            {
                char q = body[p];
                int e = body.IndexOf(q, p + 1);
                if (e < 0) return false;
                value = body.Substring(p + 1, e - p - 1);
                p = e + 1;
            }
            else
            {
                // An unquoted value runs to the next white space.
                int vs = p;
                while (p < body.Length && !char.IsWhiteSpace(body[p])) p++;
                value = body[vs..p];
            }
            // &amp; is replaced last so that its result is not decoded twice: &amp;quot; becomes
            // &quot; and not a quote mark.
            attrs[key] = value.Replace("&apos;", "'").Replace("&quot;", "\"").Replace("&amp;", "&");
        }
        tag = new Tag(name, end, attrs);
        return true;
    }
}
