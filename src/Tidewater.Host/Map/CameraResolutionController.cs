using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>
/// Renders its camera into an off-screen target smaller than the screen by <see cref="m_RTScaleFactor"/>
/// and stretches the result back onto the screen, to save fill rate; factor 1 renders natively.
/// </summary>
public class CameraResolutionController : Behaviour
{
    public float m_RTScaleFactor = 0.7f;

    private RenderTexture? targetRenderTexutre;
    private int m_renderTargetWidth;
    private int m_renderTargetHeight;
    private float m_CurRTScaleFactor;
    private Camera? m_Camera;
    private float warnedFactor = float.NaN;

    /// <summary>The reduced-size target in use, or null when rendering natively.</summary>
    public RenderTexture? Target => targetRenderTexutre;

    public int TargetWidth => m_renderTargetWidth;

    public int TargetHeight => m_renderTargetHeight;

    /// <summary>How many times a target was taken (a factor change takes one, a repeat takes none).</summary>
    public int TargetsTaken { get; private set; }

    protected override void OnEnable()
    {
        m_Camera = GetComponent<Camera>();
        if (m_Camera is null)
        {
            Log.Warning($"CameraResolutionController on \"{Name}\": no camera on the object");
            return;
        }
        m_Camera.BeforeRender += OnBeforeRender;
        m_Camera.AfterRender += OnAfterRender;
    }

    protected override void OnDisable()
    {
        if (m_Camera is not null)
        {
            m_Camera.BeforeRender -= OnBeforeRender;
            m_Camera.AfterRender -= OnAfterRender;
            if (m_Camera.IsAlive && m_Camera.TargetTexture == targetRenderTexutre)
                m_Camera.TargetTexture = null;
        }
        Release();
        // Enabled again, it takes a fresh target for the factor asked then.
        m_CurRTScaleFactor = 0;
    }

    protected override void OnDestroy() => Release();

    private void OnBeforeRender(Camera cam)
    {
        // A camera already rendering into a target of its own is left alone.
        if (cam.TargetTexture is not null && cam.TargetTexture != targetRenderTexutre)
            return;
        cam.TargetTexture = null;
        int screenW = cam.PixelWidth, screenH = cam.PixelHeight;
        bool sizeChanged = targetRenderTexutre is not null
            && (m_renderTargetWidth != (int)MathF.Floor(screenW * m_CurRTScaleFactor) || m_renderTargetHeight != (int)MathF.Floor(screenH * m_CurRTScaleFactor));
        if (m_RTScaleFactor != m_CurRTScaleFactor || sizeChanged)
        {
            m_CurRTScaleFactor = m_RTScaleFactor;
            Release();
            if (m_CurRTScaleFactor != 1f)
                Take(screenW, screenH);
        }
        if (targetRenderTexutre is null)
            return;
        cam.TargetTexture = targetRenderTexutre;
        // The camera clears only depth; what shows behind it on the screen must show behind it in the target too.
        if (cam.ClearFlags != CameraClearFlags.SolidColor)
            Graphics.Backend.Clear(targetRenderTexutre, true, true, BackdropColour(cam));
    }

    private void Take(int screenW, int screenH)
    {
        float f = m_CurRTScaleFactor;
        int w = (int)MathF.Floor(screenW * f), h = (int)MathF.Floor(screenH * f);
        if (!float.IsFinite(f) || f <= 0 || f > 1 || w < 1 || h < 1)
        {
            if (!f.Equals(warnedFactor))
            {
                warnedFactor = f;
                Log.Warning($"CameraResolutionController on \"{Name}\": factor {f} gives no usable target ({w} x {h}); rendering at native resolution");
            }
            return;
        }
        targetRenderTexutre = RenderTexture.GetTemporary(w, h, 24);
        m_renderTargetWidth = w;
        m_renderTargetHeight = h;
        TargetsTaken++;
    }

    private void OnAfterRender(Camera cam)
    {
        if (targetRenderTexutre is null || cam.TargetTexture != targetRenderTexutre)
            return;
        cam.TargetTexture = null;
        Graphics.Blit(targetRenderTexutre, null);
    }

    private void Release()
    {
        if (targetRenderTexutre is null)
            return;
        RenderTexture.ReleaseTemporary(targetRenderTexutre);
        targetRenderTexutre = null;
        m_renderTargetWidth = 0;
        m_renderTargetHeight = 0;
    }

    private static Color BackdropColour(Camera cam)
    {
        Camera? best = null;
        foreach (var c in Camera.AllCameras)
        {
            if (c == cam || !c.IsActiveAndEnabled || c.TargetTexture is not null || c.Depth > cam.Depth || c.ClearFlags != CameraClearFlags.SolidColor)
                continue;
            if (best is null || c.Depth > best.Depth)
                best = c;
        }
        return best?.BackgroundColor ?? cam.BackgroundColor;
    }
}
