using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tidewater.UI.Text;

/// <summary>
/// Breaks rich-text segments into lines: words break at spaces, CJK characters anywhere, too-long words
/// between characters; each piece is split into runs by bidirectional level and by the face that has
/// its glyphs, and shaped in its direction. Each line is then ordered by the Unicode bidirectional
/// algorithm: right-to-left runs, numbers and Latin names inside them take their visual places.
/// </summary>
public sealed class TextLayout
{
    private const string EllipsisText = "\u2026";
    private float _ellipsisWidth;

    public List<LayoutLine> lines { get; } = new();

    public float width { get; private set; }

    public float height { get; private set; }

    /// <summary>True when a line was cut and ended with an ellipsis.</summary>
    public bool truncated { get; private set; }

    /// <param name="imageSize">The natural size of an inline image by URL, or null when it cannot be found.</param>
    /// <param name="rightToLeft">The direction of paragraphs without a strong letter (the UI root's flag).</param>
    /// <param name="ellipsis">Unwrapped lines wider than <paramref name="maxWidth"/> are cut and end with "…".</param>
    public static TextLayout Build(IReadOnlyList<TextSegment> segments, float maxWidth, bool wrap, bool rightToLeft,
        Func<string, (float w, float h)?>? imageSize = null, bool ellipsis = false)
    {
        var layout = new TextLayout();
        if (ellipsis && !wrap && maxWidth > 0) layout._ellipsisWidth = maxWidth;
        var line = new LayoutLine();
        float lastLineHeight = 0;
        int offset = 0;            // where the current segment starts in the laid-out text
        Paragraph? para = null;    // levels of the paragraph being laid out
        int paraStart = 0;

        void EndLine(bool force)
        {
            if (line.items.Count == 0 && !force) return;
            layout.Finish(line, para?.level ?? (rightToLeft ? 1 : 0), lastLineHeight);
            lastLineHeight = line.height;
            line = new LayoutLine();
        }

        for (int si = 0; si < segments.Count; si++)
        {
            var seg = segments[si];
            if (para is null && seg.kind != TextSegmentKind.LineBreak)
            {
                para = Paragraph.Of(segments, si, rightToLeft);
                paraStart = offset;
            }
            switch (seg.kind)
            {
                case TextSegmentKind.LineBreak:
                    if (line.items.Count == 0) line.height = LineHeight(seg.format);
                    EndLine(true);
                    para = null;
                    offset += 1;
                    break;
                case TextSegmentKind.Image:
                {
                    var natural = seg.imageUrl is null ? null : imageSize?.Invoke(seg.imageUrl);
                    float iw = seg.imageWidth > 0 ? seg.imageWidth : natural?.w ?? seg.format.size;
                    float ih = seg.imageHeight > 0 ? seg.imageHeight : natural?.h ?? seg.format.size;
                    var img = new LayoutItem
                    {
                        kind = TextSegmentKind.Image, format = seg.format, imageUrl = seg.imageUrl, href = seg.href, width = iw, height = ih,
                        start = offset, level = para!.LevelAt(offset - paraStart),
                    };
                    if (wrap && maxWidth > 0 && line.width + iw > maxWidth && line.items.Count > 0) EndLine(false);
                    Place(line, [img]);
                    offset += 1;
                    break;
                }
                default:
                {
                    int pos = 0;
                    foreach (var piece in Pieces(seg.text))
                    {
                        int at = offset + pos;
                        pos += piece.Length;
                        var runs = Shape(piece, seg.format, seg.href, para!, at - paraStart, at);
                        float pw = runs.Sum(r => r.width);
                        if (wrap && maxWidth > 0 && line.width + pw > maxWidth)
                        {
                            if (line.items.Count > 0 && !string.IsNullOrWhiteSpace(piece)) EndLine(false);
                            if (string.IsNullOrWhiteSpace(piece) && line.items.Count > 0) continue;
                            if (pw > maxWidth)
                            {
                                // A word wider than the box breaks between characters.
                                int cpos = at;
                                foreach (var ch in TextElements(piece))
                                {
                                    var cr = Shape(ch, seg.format, seg.href, para!, cpos - paraStart, cpos);
                                    cpos += ch.Length;
                                    float cw = cr.Sum(r => r.width);
                                    if (line.width + cw > maxWidth && line.items.Count > 0) EndLine(false);
                                    Place(line, cr);
                                }
                                continue;
                            }
                        }
                        Place(line, runs);
                    }
                    offset += seg.text.Length;
                    break;
                }
            }
        }
        if (line.items.Count > 0 || layout.lines.Count == 0) EndLine(true);
        return layout;
    }

    /// <summary>The bidirectional levels of one paragraph, per UTF-16 unit of its text.</summary>
    private sealed class Paragraph
    {
        private byte[] _levels = [];

        public int level { get; private set; }

        public byte LevelAt(int index) => index >= 0 && index < _levels.Length ? _levels[index] : (byte)level;

        public static Paragraph Of(IReadOnlyList<TextSegment> segments, int from, bool rightToLeft)
        {
            var sb = new StringBuilder();
            for (int i = from; i < segments.Count && segments[i].kind != TextSegmentKind.LineBreak; i++)
                sb.Append(segments[i].kind == TextSegmentKind.Image ? "\uFFFC" : segments[i].text);
            string text = sb.ToString();
            var cps = Bidi.UnicodeBidi.CodePoints(text);
            int paraLevel = Bidi.UnicodeBidi.FirstStrongDirection(cps) ?? (rightToLeft ? 1 : 0);
            var cpLevels = new byte[cps.Length];
            Bidi.UnicodeBidi.ResolveLevels(cps, paraLevel, cpLevels);
            var p = new Paragraph { level = paraLevel, _levels = new byte[text.Length] };
            for (int i = 0, k = 0; i < text.Length && k < cps.Length; i++, k++)
            {
                p._levels[i] = cpLevels[k];
                if (cps[k] > 0xFFFF && i + 1 < text.Length) p._levels[++i] = cpLevels[k];
            }
            return p;
        }
    }

    private void Finish(LayoutLine line, int paraLevel, float lastLineHeight)
    {
        if (_ellipsisWidth > 0 && line.width > _ellipsisWidth + 0.01f) Truncate(line, paraLevel);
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
        line.rightToLeft = (paraLevel & 1) == 1;

        // Trailing white space takes the paragraph's level, then the runs are placed in visual order.
        int n = line.items.Count;
        var levels = new byte[n];
        for (int i = 0; i < n; i++) levels[i] = line.items[i].level;
        for (int i = n - 1; i >= 0 && line.items[i].kind == TextSegmentKind.Text && string.IsNullOrWhiteSpace(line.items[i].text); i--)
        {
            levels[i] = (byte)paraLevel;
            line.items[i].level = (byte)paraLevel;
        }
        var order = new int[n];
        Bidi.UnicodeBidi.Reorder(levels, order);
        float x = 0;
        foreach (int i in order)
        {
            line.items[i].x = x;
            x += line.items[i].width;
        }

        float spacing = line.items.Count > 0 ? line.items[0].format.lineSpacing : 0;
        line.y = lines.Count == 0 ? 0 : height + spacing;
        lines.Add(line);
        height = line.y + line.height;
        width = Math.Max(width, line.width);
    }

    // Cuts the logical end of the line until it and an ellipsis fit.
    private void Truncate(LayoutLine line, int paraLevel)
    {
        truncated = true;
        var last = line.items[^1];
        var format = last.format;
        var face = FontLibrary.FaceFor(0x2026, FontLibrary.GetRegistered(format.font), format.bold);
        var mark = MakeRun(EllipsisText, format, face, last.href, (byte)paraLevel, last.start + last.text.Length);
        float room = _ellipsisWidth - mark.width;
        while (line.items.Count > 0 && line.width > room)
        {
            var it = line.items[^1];
            line.items.RemoveAt(line.items.Count - 1);
            line.width -= it.width;
            if (it.kind != TextSegmentKind.Text || it.face is null) continue;
            // Keep as much of this run as fits, whole characters only.
            var elements = TextElements(it.text).ToList();
            for (int keep = elements.Count - 1; keep > 0; keep--)
            {
                string part = string.Concat(elements.Take(keep));
                var cut = MakeRun(part, it.format, it.face, it.href, it.level, it.start);
                if (line.width + cut.width <= room)
                {
                    line.items.Add(cut);
                    line.width += cut.width;
                    break;
                }
            }
            break;
        }
        while (line.width > room && line.items.Count > 0)
        {
            line.width -= line.items[^1].width;
            line.items.RemoveAt(line.items.Count - 1);
        }
        line.items.Add(mark);
        line.width += mark.width;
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

    /// <summary>Runs of one face and one bidirectional level each, shaped in their direction.</summary>
    private static List<LayoutItem> Shape(string text, TextFormat format, string? href, Paragraph para, int paraOffset, int start)
    {
        var result = new List<LayoutItem>();
        var preferred = FontLibrary.GetRegistered(format.font);
        int runStart = 0;
        SKTypeface? current = null;
        byte currentLevel = 0;

        void Emit(int end)
        {
            if (end <= runStart || current is null) return;
            result.Add(MakeRun(text[runStart..end], format, current, href, currentLevel, start + runStart));
            runStart = end;
        }

        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            if (cp is >= 0xD800 and <= 0xDFFF) cp = 0xFFFD;
            int len = cp > 0xFFFF ? 2 : 1;
            byte level = para.LevelAt(paraOffset + i);
            // Combining marks and joiners stay with the face of the letter before them.
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            bool mark = current is not null && (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                || cp is 0x200C or 0x200D or 0xFE0F);
            // Spaces keep the face before them too, but not its level (a space after a number in Arabic text is right to left).
            bool attach = mark || current is not null && char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && current.ContainsGlyph(cp);
            var face = attach ? current! : FontLibrary.FaceFor(cp, preferred, format.bold);
            if (mark) level = currentLevel;
            if (current is not null && (face != current || level != currentLevel)) Emit(i);
            current = face;
            currentLevel = level;
            i += len - 1;
        }
        Emit(text.Length);
        return result;
    }

    private static LayoutItem MakeRun(string s, TextFormat format, SKTypeface face, string? href, byte level, int start)
    {
        using var font = TextShaper.Font(face, format);
        var m = font.Metrics;
        var shaped = TextShaper.Shape(s, face, format, (level & 1) == 1);
        return new LayoutItem
        {
            kind = TextSegmentKind.Text, text = s, format = format, face = face, href = href, level = level, start = start, shaped = shaped,
            width = shaped.width, ascent = -m.Ascent, descent = m.Descent, height = -m.Ascent + m.Descent,
        };
    }

    /// <summary>Words with their trailing spaces; CJK characters each on their own.</summary>
    private static IEnumerable<string> Pieces(string text)
    {
        var sb = new StringBuilder();
        foreach (var el in TextElements(text))
        {
            int cp = char.IsSurrogatePair(el, 0) ? char.ConvertToUtf32(el, 0) : el[0];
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
