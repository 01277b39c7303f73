using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.UI.Display;
using Tidewater.UI.Package;
using Tidewater.UI.Text;

namespace Tidewater.UI;

/// <summary>
/// Shows the picture (or component) named by a URL. Package items ("ui://") are resolved here; every
/// other URL is external and goes to <see cref="LoadExternal"/>, which subclasses override (bundles,
/// the web, device files) and finish with <see cref="onExternalLoadSuccess"/> or
/// <see cref="onExternalLoadFailed"/>. External content is handed back through <see cref="FreeExternal"/>
/// when it is replaced or the loader is disposed. Failures show the error sign when asked to.
/// </summary>
public class Loader : UIObject
{
    private string _url = "";
    private UITexture? _texture;
    private bool _external;
    private UIObject? _content2;
    private UIObject? _errorSign;
    private FillType _fill;
    private AlignType _align;
    private VertAlignType _vAlign;
    private bool _autoSize;
    private bool _updatingLayout;
    private Rect _contentRect;
    private Rect? _scale9Grid;

    public Loader() => touchable = true;

    /// <summary>Setting a different URL clears the content and loads the new one; the same URL does nothing.</summary>
    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            if (_url == value) return;
            _url = value;
            LoadContent();
        }
    }

    /// <summary>Same as <see cref="url"/> (buttons and labels call their picture an icon).</summary>
    public string icon { get => url; set => url = value; }

    public FillType fill { get => _fill; set { _fill = value; UpdateLayout(); } }

    public AlignType align { get => _align; set { _align = value; UpdateLayout(); } }

    public VertAlignType verticalAlign { get => _vAlign; set { _vAlign = value; UpdateLayout(); } }

    /// <summary>The loader takes the size of its picture.</summary>
    public bool autoSize { get => _autoSize; set { _autoSize = value; UpdateLayout(); } }

    public Color color { get; set; } = Color.White;

    /// <summary>Show <see cref="UIConfig.loaderErrorSign"/> when loading fails.</summary>
    public bool showErrorSign { get; set; } = true;

    /// <summary>The picture shown now, or null.</summary>
    public UITexture? texture
    {
        get => _texture;
        set
        {
            ClearContent();
            _texture = value;
            UpdateLayout();
        }
    }

    /// <summary>A component shown instead of a picture (URLs of component items), or null.</summary>
    public UIObject? component => _content2;

    /// <summary>True after the last load failed.</summary>
    public bool isErrorState { get; private set; }

    /// <summary>Where the picture is drawn inside the box.</summary>
    public Rect contentRect => _contentRect;

    protected override void HandleSizeChanged()
    {
        if (!_updatingLayout) UpdateLayout();
    }

    private void LoadContent()
    {
        ClearContent();
        if (_url.Length == 0) return;
        if (_url.StartsWith("ui://", StringComparison.Ordinal)) LoadFromPackage();
        else
        {
            try { LoadExternal(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"loader {name}: external load of {_url} failed");
                onExternalLoadFailed();
            }
        }
    }

    private void LoadFromPackage()
    {
        var item = UIPackage.GetItemByURL(_url);
        if (item is null)
        {
            Log.Warning($"loader {name}: {_url} is not an item of a loaded package");
            SetErrorState();
            return;
        }
        switch (item.type)
        {
            case PackageItemType.Image when item.texture is not null:
                _texture = item.texture;
                _scale9Grid = item.scale9Grid;
                UpdateLayout();
                break;
            case PackageItemType.Component:
                var obj = UIObjectBuilder.CreateObject(item);
                if (obj is null) { SetErrorState(); break; }
                _content2 = obj;
                obj.parent = null;
                UpdateLayout();
                break;
            default:
                SetErrorState();
                break;
        }
    }

    /// <summary>
    /// Loads a URL that is not a package item. The toolkit itself has no external sources: it fails and
    /// shows the error sign; subclasses override to load from bundles, the web or files.
    /// </summary>
    protected virtual void LoadExternal()
    {
        Log.Warning($"loader {name}: no external source for {_url}");
        onExternalLoadFailed();
    }

    /// <summary>Hands back external content that is no longer shown.</summary>
    protected virtual void FreeExternal(UITexture texture) { }

    /// <summary>Shows the texture an external load produced.</summary>
    protected void onExternalLoadSuccess(UITexture texture)
    {
        ClearErrorState();
        _texture = texture;
        _external = true;
        UpdateLayout();
    }

    protected void onExternalLoadFailed() => SetErrorState();

    private void SetErrorState()
    {
        isErrorState = true;
        if (!showErrorSign || string.IsNullOrEmpty(UIConfig.loaderErrorSign) || _errorSign is not null) return;
        _errorSign = UIPackage.CreateObjectFromURL(UIConfig.loaderErrorSign);
        if (_errorSign is not null) _errorSign.SetSize(width, height);
    }

    private void ClearErrorState()
    {
        isErrorState = false;
        _errorSign?.Dispose();
        _errorSign = null;
    }

    private void ClearContent()
    {
        ClearErrorState();
        if (_texture is not null && _external) FreeExternal(_texture);
        _external = false;
        _texture = null;
        _scale9Grid = null;
        _content2?.Dispose();
        _content2 = null;
    }

    private void UpdateLayout()
    {
        float cw = _texture?.width ?? _content2?.width ?? 0, ch = _texture?.height ?? _content2?.height ?? 0;
        if (_autoSize && (cw > 0 || ch > 0))
        {
            _updatingLayout = true;
            try { SetSize(cw, ch); }
            finally { _updatingLayout = false; }
        }
        float sx = 1, sy = 1;
        if (cw > 0 && ch > 0 && !_autoSize)
        {
            switch (_fill)
            {
                case FillType.Scale: sx = sy = Math.Min(width / cw, height / ch); break;
                case FillType.ScaleNoBorder: sx = sy = Math.Max(width / cw, height / ch); break;
                case FillType.ScaleMatchHeight: sx = sy = height / ch; break;
                case FillType.ScaleMatchWidth: sx = sy = width / cw; break;
                case FillType.ScaleFree: sx = width / cw; sy = height / ch; break;
            }
        }
        float w = cw * sx, h = ch * sy;
        float x = _align == AlignType.Center ? (width - w) / 2 : _align == AlignType.Right ? width - w : 0;
        float y = _vAlign == VertAlignType.Middle ? (height - h) / 2 : _vAlign == VertAlignType.Bottom ? height - h : 0;
        _contentRect = new Rect(MathF.Floor(x), MathF.Floor(y), w, h);
        if (_content2 is not null)
        {
            _content2.SetXY(_contentRect.x, _contentRect.y);
            _content2.SetScale(sx, sy);
        }
        _errorSign?.SetSize(width, height);
    }

    protected internal override UIObject? HitTest(Vector2 local)
    {
        if (!touchable) return null;
        if (_content2 is not null && Matrix3x2.Invert(_content2.localMatrix, out var inv))
        {
            var hit = _content2.HitTest(Vector2.Transform(local, inv));
            if (hit is not null) return this;
        }
        return base.HitTest(local);
    }

    protected internal override (UITexture? texture, Rect box) MaskShape() =>
        _texture is not null ? (_texture, _contentRect) : base.MaskShape();

    protected internal override void Draw(UiDrawContext context, Matrix3x2 matrix, float alpha)
    {
        var c = color;
        c.a *= alpha;
        // A package picture with a nine-slice grid keeps its corners however the fill stretches it.
        if (_texture is not null && _scale9Grid is { } grid) context.DrawNineSlice(matrix, _contentRect, _texture, grid, c, this);
        else if (_texture is not null) context.DrawQuad(matrix, _contentRect, _texture, 0, 0, 1, 1, c, this);
        if (_content2 is not null) context.DrawObject(_content2, matrix, alpha);
        if (_errorSign is not null) context.DrawObject(_errorSign, matrix, alpha);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        ClearContent();
        base.Dispose();
    }
}
