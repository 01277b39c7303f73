using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tidewater.UI.Text;

/// <summary>
/// Breaks rich-text segments into lines: words break at spaces, CJK characters anywhere, too-long words
/// between characters; each piece is split into runs by the face that has its glyphs and shaped.
/// Right-to-left paragraphs place their pieces from the right.
/// </summary>
public sealed class TextLayout
{
    public List<LayoutLine> lines { get; } = new();

    public float width { get; private set; }

    public float height { get; private set; }

    /// <param name="imageSize">The natural size of an inline image by URL, or null when it cannot be found.</param>
    public static TextLayout Build(IReadOnlyList<TextSegment> segments, float maxWidth, bool wrap, bool rightToLeft,
        Func<string, (float w, float h)?>? imageSize = null)
    {
        var layout = new TextLayout();
        var line = new LayoutLine();
        bool? paragraphRtl = null;
        float lastLineHeight = 0;

        void EndLine(bool force)
        {
            if (line.items.Count == 0 && !force) return;
            layout.Finish(line, paragraphRtl ?? rightToLeft, lastLineHeight);
            lastLineHeight = line.height;
            line = new LayoutLine();
        }

        foreach (var seg in segments)
        {
            switch (seg.kind)
            {
                case TextSegmentKind.LineBreak:
                    if (line.items.Count == 0) line.height = LineHeight(seg.format);
                    EndLine(true);
                    paragraphRtl = null;
                    break;
                case TextSegmentKind.Image:
                    var natural = seg.imageUrl is null ? null : imageSize?.Invoke(seg.imageUrl);
                    float iw = seg.imageWidth > 0 ? seg.imageWidth : natural?.w ?? seg.format.size;
                    float ih = seg.imageHeight > 0 ? seg.imageHeight : natural?.h ?? seg.format.size;
                    var img = new LayoutItem { kind = TextSegmentKind.Image, format = seg.format, imageUrl = seg.imageUrl, href = seg.href, width = iw, height = ih };
                    if (wrap && maxWidth > 0 && line.width + iw > maxWidth && line.items.Count > 0) EndLine(false);
                    Place(line, [img]);
                    break;
                default:
                    paragraphRtl ??= FirstStrongIsRtl(seg.text);
                    foreach (var piece in Pieces(seg.text))
                    {
                        var runs = Shape(piece, seg.format, seg.href);
                        float pw = runs.Sum(r => r.width);
                        if (wrap && maxWidth > 0 && line.width + pw > maxWidth)
                        {
                            if (line.items.Count > 0 && !string.IsNullOrWhiteSpace(piece)) EndLine(false);
                            if (string.IsNullOrWhiteSpace(piece) && line.items.Count > 0) continue;
                            if (pw > maxWidth)
                            {
                                // A word wider than the box breaks between characters.
                                foreach (var ch in TextElements(piece))
                                {
                                    var cr = Shape(ch, seg.format, seg.href);
                                    float cw = cr.Sum(r => r.width);
                                    if (line.width + cw > maxWidth && line.items.Count > 0) EndLine(false);
                                    Place(line, cr);
                                }
                                continue;
                            }
                        }
                        Place(line, runs);
                    }
                    break;
            }
        }
        if (line.items.Count > 0 || layout.lines.Count == 0) EndLine(true);
        return layout;
    }

    private void Finish(LayoutLine line, bool rtl, float lastLineHeight)
    {
        float ascent = 0, descent = 0, imageH = 0;
        foreach (var it in line.items)
        {
            if (it.kind == TextSegmentKind.Image) imageH = Math.Max(imageH, it.height);
            else { ascent = Math.Max(ascent, it.ascent); descent = Math.Max(descent, it.descent); }
        }
        // Images sit on the baseline; a line of only images takes their height.
        ascent = Math.Max(ascent, imageH);
        float h = ascent + descent;
        if (h <= 0) h = line.height > 0 ? line.height : lastLineHeight;
        line.height = h;
        line.baseline = ascent;
        line.rightToLeft = rtl;
        if (rtl)
        {
            float x = line.width;
            foreach (var it in line.items)
            {
                x -= it.width;
                it.x = x;
            }
        }
        float spacing = line.items.Count > 0 ? line.items[0].format.lineSpacing : 0;
        line.y = lines.Count == 0 ? 0 : height + spacing;
        lines.Add(line);
        height = line.y + line.height;
        width = Math.Max(width, line.width);
    }

    private static void Place(LayoutLine line, List<LayoutItem> items)
    {
        foreach (var it in items)
        {
            it.x = line.width;
            line.width += it.width;
            line.items.Add(it);
        }
    }

    private static float LineHeight(TextFormat format)
    {
        using var font = TextShaper.Font(FontLibrary.Primary(format.bold), format);
        var m = font.Metrics;
        return -m.Ascent + m.Descent;
    }

    /// <summary>Runs of one face each, shaped.</summary>
    private static List<LayoutItem> Shape(string text, TextFormat format, string? href)
    {
        var result = new List<LayoutItem>();
        var preferred = FontLibrary.GetRegistered(format.font);
        var sb = new StringBuilder();
        SKTypeface? current = null;

        void Emit()
        {
            if (sb.Length == 0 || current is null) return;
            string s = sb.ToString();
            using var font = TextShaper.Font(current, format);
            var m = font.Metrics;
            result.Add(new LayoutItem
            {
                kind = TextSegmentKind.Text, text = s, format = format, face = current, href = href,
                width = TextShaper.Measure(s, current, format), ascent = -m.Ascent, descent = m.Descent, height = -m.Ascent + m.Descent,
            });
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            int len = cp > 0xFFFF ? 2 : 1;
            // Combining marks and joiners stay with the face of the letter before them.
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            bool attach = current is not null && (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                || cp is 0x200C or 0x200D || char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && current.ContainsGlyph(cp));
            var face = attach ? current! : FontLibrary.FaceFor(cp, preferred, format.bold);
            if (current is not null && face != current) Emit();
            current = face;
            sb.Append(text, i, len);
            i += len - 1;
        }
        Emit();
        return result;
    }

    /// <summary>Words with their trailing spaces; CJK characters each on their own.</summary>
    private static IEnumerable<string> Pieces(string text)
    {
        var sb = new StringBuilder();
        foreach (var el in TextElements(text))
        {
            int cp = char.ConvertToUtf32(el, 0);
            if (IsCjk(cp))
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                yield return el;
                continue;
            }
            sb.Append(el);
            if (el == " " || el == "\t")
            {
                yield return sb.ToString();
                sb.Clear();
            }
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    private static IEnumerable<string> TextElements(string text)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x3000 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Whether the first letter with a direction is Arabic or Hebrew.</summary>
    public static bool? FirstStrongIsRtl(string text)
    {
        foreach (var ch in text)
        {
            if (ch is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
            if (char.IsLetter(ch)) return false;
        }
        return null;
    }
}
