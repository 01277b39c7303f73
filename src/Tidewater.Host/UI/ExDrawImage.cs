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
/// Paint to reveal: each finger move stamps the brush into a mask texture, and the component draws its content
/// only where the mask is not painted (the mask is the component's reversed mask), uncovering what lies behind
/// it. At the end of each stroke the mask is read back and the painted share of the picture's visible pixels is
/// reported; past <see cref="finishPer"/> the card counts as finished.
/// </summary>
public class ExDrawImage : Label
{
    /// <summary>The brush material shipped with the game.</summary>
    public const string BrushPath = "brush/Unlit_PaintBrush";

    private SwipeGesture? gesture;
    private RenderTexture? _renderTexture;
    private Texture2D? texture;
    private Texture2D? orgTexture;
    private UIImage? _maskImage;
    private Action<float>? func;
    private bool hasFinish;
    private bool _warnedLostPicture;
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

    /// <summary>The finger tracking of the card, or null while it is inert.</summary>
    public SwipeGesture? swipe => gesture;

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
        gesture = new SwipeGesture(this);
        gesture.onBegin.Add(OnSwipeBegin);
        gesture.onMove.Add(OnSwipeMove);
        gesture.onEnd.Add(OnSwipeEnd);
    }

    /// <summary>True once a stroke ended past <see cref="finishPer"/>.</summary>
    public bool isFinish() => hasFinish;

    /// <summary><paramref name="value"/> truncated and held within 0 … <paramref name="maxValue"/>.</summary>
    public static int getValue(float value, int maxValue) => Math.Max(0, Math.Min(maxValue, (int)value));

    /// <summary>Creates the mask and counts the picture's visible pixels (at the first stroke).</summary>
    public void InitData()
    {
        if (isDisposed || _renderTexture is not null)
            return;
        var uiTex = imageIcon?.texture;
        if (uiTex?.nativeTexture is not Texture2D { IsAlive: true, IsReadable: true } org)
        {
            EngineLog.Warning("ExDrawImage " + name + ": the picture is not a readable texture; nothing to paint");
            return;
        }
        var uv = uiTex.uvRect;
        int W = org.Width, H = org.Height;
        int w = (int)(uv.width * W), h = (int)(uv.height * H);
        if (w <= 0 || h <= 0)
        {
            EngineLog.Warning($"ExDrawImage {name}: the picture's region is {w} x {h} pixels; nothing to paint");
            return;
        }
        orgTexture = org;
        _renderTexture = RenderTexture.GetTemporary(w, h, 24);
        _renderTexture.Name = "paint mask";
        // A pooled target may still hold another card's strokes.
        var previous = RenderTexture.Active;
        RenderTexture.Active = _renderTexture;
        Graphics.Clear(true, true, Color.Clear);
        RenderTexture.Active = previous;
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
        // The mask lies over the picture's pixels in component units, as the brush maps touches onto it.
        _maskImage = new UIImage { name = "paint mask", touchable = false, texture = new UITexture(_renderTexture) };
        _maskImage.SetSize(w, h);
        AddChild(_maskImage);
        mask = _maskImage;
        reversedMask = true;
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
            Paint(gesture.position);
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
        if (_paintBrushMat is null || mask is null)
            return;
        if (!mask.IsAlive || !PictureAlive())
            return;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
            return;
        if (point.X < 0 || point.Y < 0 || point.X > mask.Width || point.Y > mask.Height)
            return;
        var uv = new Vector2(point.X / mask.Width, 1 - point.Y / mask.Height);
        _paintBrushMat.SetVector("_UV", new Vector4(uv.X, uv.Y, 0, 0));
        Graphics.Blit(mask, mask, _paintBrushMat);
        _strokes++;
    }

    /// <summary>The painted share of the picture's visible pixels, read back from the mask.</summary>
    public float percent()
    {
        var mask = _renderTexture;
        if (mask is null || !mask.IsAlive || texture is null || orgTexture is null || !PictureAlive())
            return 0;
        var m = texture.PixelData;
        var previous = RenderTexture.Active;
        RenderTexture.Active = mask;
        try
        {
            // Straight into the copy's pixels: a read-back buffer per stroke would be a megabyte of garbage at 512².
            Graphics.Backend.ReadPixels(mask, 0, 0, mask.Width, mask.Height, m);
            for (int i = 3; i < m.Length; i += 4)
                m[i] = 255;
            texture.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
        }
        var org = orgTexture.PixelData;
        int W = orgTexture.Width;
        // A region reaching past the picture's edge counts only the part inside it.
        int cols = Math.Min(mask.Width, orgTextureRight - orgTextureLeft);
        int rows = Math.Min(mask.Height, orgTextureBottom - orgTextureTop);
        long count = 0;
        for (int j = 0; j < rows; j++)
        {
            var maskRow = m.Slice(j * mask.Width * 4, cols * 4);
            var picRow = org.Slice(((orgTextureTop + j) * W + orgTextureLeft) * 4, cols * 4);
            for (int i = 0; i < cols * 4; i += 4)
                if (maskRow[i] != 0 && picRow[i + 3] > 0)
                    count++;
        }
        return (float)count / allPic;
    }

    /// <summary>False (with one log line) once the picture the card was set up from has been destroyed.</summary>
    private bool PictureAlive()
    {
        if (orgTexture is null || orgTexture.IsAlive)
            return true;
        if (!_warnedLostPicture)
        {
            _warnedLostPicture = true;
            EngineLog.Warning("ExDrawImage " + name + ": the picture was destroyed; strokes no longer paint or count");
        }
        return false;
    }

    protected override UIObject? HitTest(Vector2 local)
    {
        // The card keeps catching the finger where it is already scratched away.
        var hit = base.HitTest(local);
        if (hit is null && touchable && gesture is not null && local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height)
            return this;
        return hit;
    }

    public override void Dispose()
    {
        if (isDisposed)
            return;
        mask = null;
        _maskImage = null;
        if (_renderTexture is not null)
            RenderTexture.ReleaseTemporary(_renderTexture);
        _renderTexture = null;
        gesture?.Dispose();
        gesture = null;
        if (texture is not null && texture.IsAlive)
            EngineObject.DestroyImmediate(texture);
        texture = null;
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
