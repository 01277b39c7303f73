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
        bool markup = parsesMarkup || _bracketTags;
        if (_bracketTags) shown = (parser ?? defaultParser).Parse(shown);
        var segments = RichTextParser.Parse(shown, _format, _emojies, markup);
        bool wrap = !_singleLine && _autoSize != AutoSizeType.Both;
        _layout = TextLayout.Build(segments, width, wrap, Stage.isCreated && UIRoot.inst.isRightToLeft, ImageSize);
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
            _textTexture?.Dispose();
            var tex = TextRasterizer.Render(_layout, _lineOffsets, width);
            _textTexture = tex is null ? null : new UITexture(tex);
            _dirtyTexture = false;
        }
        var tint = new Color(1, 1, 1, alpha);
        if (_textTexture is { } t)
        {
            int g = TextRasterizer.Gutter;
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
