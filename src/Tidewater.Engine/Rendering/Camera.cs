using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Draws the renderers on the layers of its <see cref="CullingMask"/> into its <see cref="TargetTexture"/>
/// (or the screen), once per frame while enabled, in order of <see cref="Depth"/> among cameras. Looks along
/// its object's +Z axis. Screen positions are pixels of its target, y up from the bottom, z the distance
/// along the view axis.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    [TemplateField] private bool _orthographic = true;
    [TemplateField] private float _orthographicSize = 5f;
    [TemplateField] private float _fieldOfView = 60f;
    [TemplateField] private float _nearClipPlane = 0.3f;
    [TemplateField] private float _farClipPlane = 1000f;
    [TemplateField] private float _depth;
    [TemplateField] private int _cullingMask = -1;
    [TemplateField] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [TemplateField] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    [TemplateField] private RenderTexture? _targetTexture;
    private float? _aspect;

    /// <summary>
    /// The first enabled camera tagged "MainCamera" in the active scene (or null). The map, sea and racing
    /// code all steer this one.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            foreach (var o in Scene.Active.Walk())
            {
                if (!o.ActiveInHierarchy || o.Tag != MainCameraTag) continue;
                var c = o.GetComponent<Camera>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Every enabled camera of the active scene, in scene order.</summary>
    public static Camera[] AllCameras =>
        Scene.Active.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled).ToArray();

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value;
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = value;
    }

    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Bit n set: renderers on layer n are drawn. -1 draws every layer.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => EngineObject.Live(_targetTexture) ? _targetTexture : null;
        set => _targetTexture = value;
    }

    /// <summary>Width in pixels of what the camera draws into: the target texture, or the screen.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    /// <summary>Height in pixels of what the camera draws into.</summary>
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>Width over height; follows the pixel size until set, and again after <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>Raised just before the camera draws, while its target is bound (resolution scaling hooks here).</summary>
    public event Action<Camera>? BeforeRender;

    /// <summary>Raised right after the camera drew (copying a reduced-size target to the screen hooks here).</summary>
    public event Action<Camera>? AfterRender;

    /// <summary>Whether a renderer on <paramref name="layer"/> is drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (_cullingMask & (1 << layer)) != 0;

    /// <summary>The projection as it stands now.</summary>
    public CameraView View => new(Transform.Position, Transform.Rotation, _orthographic, _orthographicSize, _fieldOfView,
        Aspect, _nearClipPlane, PixelWidth, PixelHeight, _farClipPlane);

    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreen(world);

    /// <summary>Screen pixel (x, y) at distance z along the view axis → world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => View.ScreenToWorld(screen);

    /// <summary>World → viewport (0…1 across the target, z the distance along the view axis).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen) => View.ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>
    /// Draws this camera now, enabled or not, into its target with the current graphics backend
    /// (render-to-texture previews call this once per frame on a disabled camera).
    /// </summary>
    public void Render() => RenderPipeline.RenderCamera(this, Graphics.Backend);

    internal void RaiseBeforeRender() => BeforeRender?.Invoke(this);

    internal void RaiseAfterRender() => AfterRender?.Invoke(this);
}
