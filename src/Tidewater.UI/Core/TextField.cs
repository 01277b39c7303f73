using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI.Display;
using Tidewater.UI.Text;

namespace Tidewater.UI;

/// <summary>
/// A text box. Plain text by default; with <see cref="BracketTagsEnabled"/> bracket tags ("[b]", "[color=#f00]",
/// "[img]ui://...[/img]" and the parser's custom tags) become formatting and images. Code points in the
/// <see cref="emojies"/> table show their pictures. Text is shaped with HarfBuzz, rasterised by Skia
/// into a texture that is kept until the text or its look changes.
/// </summary>
public class TextField : UIObject
{
    private static BracketTagParser? s_defaultParser;
    private string _text = "";
    private TextFormat _format = new();
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private bool _singleLine, _bracketTags, _dirtyTexture = true;
    private Dictionary<uint, Emoji>? _emojies;
    private TextLayout? _layout;
    private float[] _lineOffsets = [];
    private float _offsetY;
    private UITexture? _textTexture;
    private bool _updatingSize;

    public TextField()
    {
        touchable = false;
        Relayout();
    }

    /// <summary>The parser used for bracket tags when a field has none of its own.</summary>
    public static BracketTagParser defaultParser
    {
        get => s_defaultParser ??= new BracketTagParser();
        set => s_defaultParser = value;
    }

    /// <summary>This field's bracket-tag parser; null uses <see cref="defaultParser"/>.</summary>
    public BracketTagParser? parser { get; set; }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Relayout();
        }
    }

    public TextFormat textFormat
    {
        get => _format;
        set
        {
            _format = value ?? new TextFormat();
            Relayout();
        }
    }

    /// <summary>Longer texts are cut to this many UTF-16 units for display (with a log line), so a huge text cannot stall a frame.</summary>
    public const int MaxShownLength = 32 * 1024;

    /// <summary>Extra pixels between characters.</summary>
    public float letterSpacing { get => _format.letterSpacing; set => textFormat = _format with { letterSpacing = value }; }

    /// <summary>Width of the outline around the glyphs; 0 draws none.</summary>
    public float stroke { get => _format.strokeSize; set => textFormat = _format with { strokeSize = Math.Clamp(value, 0, 32) }; }

    public Color strokeColor { get => _format.strokeColor; set => textFormat = _format with { strokeColor = value }; }

    /// <summary>Where the shadow falls (y down); zero draws none.</summary>
    public Vector2 shadowOffset
    {
        get => _format.shadowOffset;
        set => textFormat = _format with { shadowOffset = Vector2.Clamp(value, new Vector2(-32), new Vector2(32)) };
    }

    public Color shadowColor { get => _format.shadowColor; set => textFormat = _format with { shadowColor = value }; }

    /// <summary>A single line wider than the box is cut and ends with "…".</summary>
    public bool ellipsis
    {
        get => _ellipsis;
        set { _ellipsis = value; Relayout(); }
    }

    private bool _ellipsis;
    private bool _warnedLong;

    public float fontSize { get => _format.size; set => textFormat = _format with { size = value }; }

    public Color color { get => _format.color; set => textFormat = _format with { color = value }; }

    public AlignType align { get => _format.align; set => textFormat = _format with { align = value }; }

    public VertAlignType verticalAlign
    {
        get => _vAlign;
        set { _vAlign = value; Relayout(); }
    }

    private VertAlignType _vAlign;

    public AutoSizeType autoSize
    {
        get => _autoSize;
        set { _autoSize = value; Relayout(); }
    }

    public bool singleLine
    {
        get => _singleLine;
        set { _singleLine = value; Relayout(); }
    }

    /// <summary>Bracket tags are parsed.</summary>
    public bool BracketTagsEnabled
    {
        get => _bracketTags;
        set { _bracketTags = value; Relayout(); }
    }

    /// <summary>Code point → picture; set by emoji-aware screens (chat, inputs).</summary>
    public Dictionary<uint, Emoji>? emojies
    {
        get => _emojies;
        set { _emojies = value; Relayout(); }
    }

    /// <summary>Width of the laid-out text in pixels.</summary>
    public float textWidth => _layout?.width ?? 0;

    public float textHeight => _layout?.height ?? 0;

    /// <summary>The current layout (lines and runs with their faces), for measuring.</summary>
    public TextLayout? layout => _layout;

    /// <summary>The inline images of the layout with their boxes in this field, after layout.</summary>
    public IReadOnlyList<(string url, Rect rect)> inlineImages => _images;

    private List<(string url, Rect rect)> _images = new();

    /// <summary>Treats the text as markup (rich-text fields).</summary>
    protected virtual bool parsesMarkup => false;

    /// <summary>The text as shown, before layout: what the parsers make of <see cref="text"/>.</summary>
    protected virtual string DisplayText() => _text;

    protected override void HandleSizeChanged()
    {
        if (!_updatingSize) Relayout();
    }

    /// <summary>Lays the text out again now (sizes follow at once).</summary>
    protected void Relayout()
    {
        string shown = DisplayText();
        if (shown.Length > MaxShownLength)
        {
            if (!_warnedLong) Engine.Logging.Log.Warning($"text field {name}: text of {shown.Length} characters shown cut to {MaxShownLength}");
            _warnedLong = true;
            int cut = MaxShownLength;
            if (char.IsHighSurrogate(shown[cut - 1])) cut--;
            shown = shown[..cut];
        }
        bool markup = parsesMarkup || _bracketTags;
        if (_bracketTags) shown = (parser ?? defaultParser).Parse(shown);
        var segments = RichTextParser.Parse(shown, _format, _emojies, markup);
        bool wrap = !_singleLine && _autoSize != AutoSizeType.Both;
        // Only a box that does not grow to its text can cut it.
        bool ellipsize = _ellipsis && _autoSize != AutoSizeType.Both && (_singleLine || _autoSize == AutoSizeType.None);
        _layout = TextLayout.Build(segments, width, wrap && !ellipsize, Stage.isCreated && UIRoot.inst.isRightToLeft, ImageSize, ellipsize);
        if (_autoSize == AutoSizeType.Both) SetSizeQuietly(MathF.Ceiling(_layout.width), MathF.Ceiling(_layout.height));
        else if (_autoSize == AutoSizeType.Height) SetSizeQuietly(width, MathF.Ceiling(_layout.height));

        _lineOffsets = new float[_layout.lines.Count];
        for (int i = 0; i < _layout.lines.Count; i++)
        {
            var line = _layout.lines[i];
            var a = _format.align;
            float free = Math.Max(0, width - line.width);
            _lineOffsets[i] = a == AlignType.Center ? free / 2 : a == AlignType.Right || (a == AlignType.Left && line.rightToLeft && _autoSize != AutoSizeType.Both) ? free : 0;
        }
        float freeY = Math.Max(0, height - _layout.height);
        _offsetY = _vAlign == VertAlignType.Middle ? MathF.Floor(freeY / 2) : _vAlign == VertAlignType.Bottom ? freeY : 0;

        _images = new();
        for (int i = 0; i < _layout.lines.Count; i++)
        {
            var line = _layout.lines[i];
            foreach (var it in line.items)
                if (it.kind == TextSegmentKind.Image && it.imageUrl is not null)
                    _images.Add((it.imageUrl, new Rect(_lineOffsets[i] + it.x, _offsetY + line.y + line.baseline - it.height, it.width, it.height)));
        }
        _dirtyTexture = true;
    }

    /// <summary>
    /// Where a caret before the character at <paramref name="index"/> (UTF-16 units of the shown text)
    /// stands in this box: in the run holding that character, measured from the run's own start side,
    /// so carets follow right-to-left runs and numbers inside them.
    /// </summary>
    public Rect GetCaretRect(int index)
    {
        var layout = _layout;
        if (layout is null || layout.lines.Count == 0) return new Rect(0, _offsetY, 1, _format.size);
        for (int li = 0; li < layout.lines.Count; li++)
        {
            var line = layout.lines[li];
            float ox = li < _lineOffsets.Length ? _lineOffsets[li] : 0;
            LayoutItem? last = null;
            foreach (var it in line.items)
            {
                int len = it.kind == TextSegmentKind.Image ? 1 : it.text.Length;
                if (index >= it.start && index < it.start + len)
                {
                    float advance = it.kind == TextSegmentKind.Image || it.face is null || index == it.start ? (index == it.start ? 0 : it.width)
                        : TextShaper.Measure(it.text[..(index - it.start)], it.face, it.format, it.rightToLeft);
                    float x = it.rightToLeft ? it.x + it.width - advance : it.x + advance;
                    return new Rect(ox + x, _offsetY + line.y, 1, line.height);
                }
                if (last is null || it.start > last.start) last = it;
            }
            bool lastLine = li == layout.lines.Count - 1;
            if (lastLine || (last is not null && index <= last.start + last.text.Length))
            {
                // After the last character of the line: at the far side of its last run.
                float x = last is null ? (line.rightToLeft ? line.width : 0) : last.rightToLeft ? last.x : last.x + last.width;
                return new Rect(ox + x, _offsetY + line.y, 1, line.height);
            }
        }
        return new Rect(0, _offsetY, 1, _format.size);
    }

    private void SetSizeQuietly(float w, float h)
    {
        _updatingSize = true;
        try { SetSize(w, h); }
        finally { _updatingSize = false; }
    }

    private static (float w, float h)? ImageSize(string url)
    {
        var item = Package.UIPackage.GetItemByURL(url);
        return item is null ? null : (item.width, item.height);
    }

    protected internal override void Draw(UiDrawContext context, Matrix3x2 matrix, float alpha)
    {
        if (_layout is null) return;
        if (_dirtyTexture)
        {
            var old = _textTexture?.nativeTexture as Texture2D;
            var tex = TextRasterizer.Render(_layout, _lineOffsets, width, TextRasterizer.Padding(_format), old);
            if (tex is null || !ReferenceEquals(tex, old))
            {
                _textTexture?.Dispose();
                _textTexture = tex is null ? null : new UITexture(tex);
            }
            _dirtyTexture = false;
        }
        var tint = new Color(1, 1, 1, alpha);
        if (_textTexture is { } t)
        {
            int g = TextRasterizer.Padding(_format);
            context.DrawQuad(matrix, new Rect(-g, _offsetY - g, t.width, t.height), t, 0, 0, 1, 1, tint, this);
        }
        foreach (var (url, rect) in _images)
        {
            var item = Package.UIPackage.GetItemByURL(url);
            if (item?.texture is { } it) context.DrawQuad(matrix, rect, it, 0, 0, 1, 1, tint, this);
        }
    }

    public override void Dispose()
    {
        _textTexture?.Dispose();
        _textTexture = null;
        base.Dispose();
    }
}
