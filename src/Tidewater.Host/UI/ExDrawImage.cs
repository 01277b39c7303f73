using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Host.Sound;
using Tidewater.UI;
using Tidewater.UI.Display;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.UI;

/// <summary>
/// Paint to reveal: each finger move stamps the brush into a mask texture, and where the mask is painted the
/// picture of the "icon" loader turns transparent, uncovering what lies behind the component. At the end of
/// each stroke the mask is read back and the painted share of the picture's visible pixels is reported; past
/// <see cref="finishPer"/> the card counts as finished.
/// </summary>
public class ExDrawImage : Label
{
    /// <summary>The brush material shipped with the game.</summary>
    public const string BrushPath = "brush/Unlit_PaintBrush";

    private HorizontalSwipe? gesture;
    private RenderTexture? _renderTexture;
    private Texture2D? texture;
    private Texture2D? orgTexture;
    private Texture2D? _cover;
    private Action<float>? func;
    private bool hasFinish;
    private Loader? imageIcon;
    private int _strokes;

    /// <summary>The brush; a shader pass that writes red into the mask around its "_UV" point.</summary>
    public Material? _paintBrushMat;

    /// <summary>Visible pixels (alpha above 0) of the picture's region.</summary>
    public long allPic;

    /// <summary>Share of the visible pixels that completes the card (at most 0.99).</summary>
    public float finishPer = 0.9f;

    /// <summary>UI sound played when a stroke begins (names of 5 characters or fewer are not played).</summary>
    public string soundValue = "";

    public int orgTextureLeft;
    public int orgTextureTop;
    public int orgTextureRight;
    public int orgTextureBottom;

    /// <summary>The mask the brush paints into, or null before the first stroke.</summary>
    public RenderTexture? maskTexture => _renderTexture;

    /// <summary>
    /// Prepares the card: <paramref name="finishValue"/> is the share that completes it, <paramref name="sound"/>
    /// the stroke sound, <paramref name="callback"/> receives the share at the end of each stroke, <paramref name="mat"/>
    /// the brush (the shipped one when absent).
    /// </summary>
    public void InitMark(float finishValue, string sound, Action<float>? callback, Material? mat)
    {
        allPic = 0;
        finishPer = Math.Min(finishValue, 0.99f);
        soundValue = sound ?? "";
        func = callback;
        imageIcon = GetChild("icon") as Loader;
        if (imageIcon is null)
        {
            EngineLog.Warning("ExDrawImage " + name + ": no loader child \"icon\"; the card stays inert");
            return;
        }
        _paintBrushMat = mat ?? Util.LoadAsset<Material>(BrushPath);
        gesture?.Dispose();
        gesture = new HorizontalSwipe(this);
        gesture.onBegin += OnSwipeBegin;
        gesture.onMove += OnSwipeMove;
        gesture.onEnd += OnSwipeEnd;
    }

    /// <summary>True once a stroke ended past <see cref="finishPer"/>.</summary>
    public bool isFinish() => hasFinish;

    /// <summary><paramref name="value"/> truncated and held within 0 … <paramref name="maxValue"/>.</summary>
    public static int getValue(float value, int maxValue) => Math.Max(0, Math.Min(maxValue, (int)value));

    /// <summary>Creates the mask and counts the picture's visible pixels (at the first stroke).</summary>
    public void InitData()
    {
        var uiTex = imageIcon?.texture;
        if (uiTex?.nativeTexture is not Texture2D { IsAlive: true, IsReadable: true } org)
            return;
        orgTexture = org;
        var uv = uiTex.uvRect;
        int W = org.Width, H = org.Height;
        int w = (int)(uv.width * W), h = (int)(uv.height * H);
        if (w <= 0 || h <= 0)
            return;
        _renderTexture = RenderTexture.GetTemporary(w, h, 24);
        RenderTexture.Active = null;
        texture = new Texture2D(w, h, TextureFormat.RGB24) { Name = "paint mask copy" };
        // Texture coordinates run upward, like the texture's rows.
        orgTextureLeft = getValue(W * uv.xMin, W);
        orgTextureRight = getValue(W * uv.xMax, W);
        orgTextureTop = getValue(H * uv.yMin, H);
        orgTextureBottom = getValue(H * uv.yMax, H);
        allPic = 0;
        var px = org.PixelData;
        for (int y = orgTextureTop; y < orgTextureBottom; y++)
            for (int x = orgTextureLeft; x < orgTextureRight; x++)
                if (px[(y * W + x) * 4 + 3] > 0)
                    allPic++;
        // Until the toolkit offers a reversed mask, the cover the player sees is a copy of the picture whose
        // painted pixels are made transparent with the same stamp the brush writes into the mask.
        _cover = new Texture2D(w, h) { Name = "paint cover" };
        var cover = _cover.PixelData;
        for (int y = 0; y < h; y++)
            px.Slice(((orgTextureTop + y) * W + orgTextureLeft) * 4, w * 4).CopyTo(cover.Slice(y * w * 4, w * 4));
        _cover.Apply(false);
        imageIcon!.texture = new UITexture(_cover);
    }

    internal void OnSwipeBegin()
    {
        if (isDisposed)
            return;
        if (orgTexture is null && imageIcon?.texture is not null)
            InitData();
        if (soundValue.Length > 5)
            AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)?.PlaySoundByUI(soundValue, 1f, false);
    }

    internal void OnSwipeMove()
    {
        if (gesture is not null)
            Paint(new Vector2(gesture.x, gesture.y));
    }

    internal void OnSwipeEnd()
    {
        if (hasFinish || isDisposed)
            return;
        float p = percent();
        if (p > finishPer)
            hasFinish = true;
        func?.Invoke(p);
    }

    /// <summary>Stamps the brush at <paramref name="point"/> (component coordinates, one unit per picture pixel).</summary>
    public void Paint(Vector2 point)
    {
        if (isDisposed)
        {
            EngineLog.Warning("ExDrawImage: paint on a disposed card ignored");
            return;
        }
        var mask = _renderTexture;
        if (_paintBrushMat is null || mask is null || !mask.IsAlive)
            return;
        if (point.X < 0 || point.Y < 0 || point.X > mask.Width || point.Y > mask.Height)
            return;
        var uv = new Vector2(point.X / mask.Width, 1 - point.Y / mask.Height);
        _paintBrushMat.SetVector("_UV", new Vector4(uv.X, uv.Y, 0, 0));
        Graphics.Blit(mask, mask, _paintBrushMat);
        _strokes++;
        StampCover(uv);
    }

    private void StampCover(Vector2 uv)
    {
        if (_cover is null || !_cover.IsAlive)
            return;
        int w = _cover.Width, h = _cover.Height;
        // The brush radius in texture coordinates, as the brush pass reads it.
        float r = _paintBrushMat is not null && _paintBrushMat.HasProperty("_BrushSize") ? _paintBrushMat.GetFloat("_BrushSize") : 0.05f;
        int x0 = Math.Max(0, (int)((uv.X - r) * w) - 1), x1 = Math.Min(w - 1, (int)((uv.X + r) * w) + 1);
        int y0 = Math.Max(0, (int)((uv.Y - r) * h) - 1), y1 = Math.Min(h - 1, (int)((uv.Y + r) * h) + 1);
        var px = _cover.PixelData;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Vector2.Distance(new Vector2((x + 0.5f) / w, (y + 0.5f) / h), uv) <= r)
                    px[(y * w + x) * 4 + 3] = 0;
        _cover.Apply(false);
    }

    /// <summary>The painted share of the picture's visible pixels, read back from the mask.</summary>
    public float percent()
    {
        var mask = _renderTexture;
        if (mask is null || !mask.IsAlive || texture is null || orgTexture is null)
            return 0;
        var previous = RenderTexture.Active;
        RenderTexture.Active = mask;
        try
        {
            texture.ReadPixels(new Rect(0, 0, mask.Width, mask.Height), 0, 0);
            texture.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
        }
        var m = texture.PixelData;
        var org = orgTexture.PixelData;
        int W = orgTexture.Width;
        long count = 0;
        for (int j = 0; j < mask.Height; j++)
            for (int i = 0; i < mask.Width; i++)
                if (m[(j * mask.Width + i) * 4] != 0 && org[((orgTextureTop + j) * W + orgTextureLeft + i) * 4 + 3] > 0)
                    count++;
        return (float)count / allPic;
    }

    public override void Dispose()
    {
        if (isDisposed)
            return;
        if (_renderTexture is not null)
            RenderTexture.ReleaseTemporary(_renderTexture);
        _renderTexture = null;
        gesture?.Dispose();
        gesture = null;
        if (texture is not null && texture.IsAlive)
            EngineObject.DestroyImmediate(texture);
        texture = null;
        if (_cover is not null && _cover.IsAlive)
            EngineObject.DestroyImmediate(_cover);
        _cover = null;
        imageIcon?.Dispose();
        imageIcon = null;
        func = null;
        base.Dispose();
    }

    /// <summary>Makes the package component <paramref name="url"/> an <see cref="ExDrawImage"/> when it is created.</summary>
    public static void Bind(string url) => Tidewater.UI.Package.UIObjectBuilder.SetPackageItemExtension(url, () => new ExDrawImage());

    /// <summary>Brush stamps since the card was made (for the scripts' hints).</summary>
    public int strokeCount => _strokes;
}
