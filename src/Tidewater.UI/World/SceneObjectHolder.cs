using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI.Display;

namespace Tidewater.UI.World;

/// <summary>
/// Shows a scene object (a 3D model, an effect) inside the UI, in the UI's drawing order. The wrapped
/// object is parented under the wrapper's own scene object, whose space is the placeholder's box with
/// y up (top-left at the origin, the box reaching to (width, -height)). While on stage a private camera
/// draws the wrapped renderers into a texture every frame and the UI draws that texture over the box.
/// With <see cref="supportStencil"/> the picture is clipped by the UI's masks (clipping parents).
/// </summary>
public sealed class SceneObjectHolder : DisplayObject
{
    private static int s_slots;
    private readonly SceneObject _root;
    private readonly Camera _camera;
    private readonly Vector3 _origin;
    private readonly TimerCallback _render;
    private RenderTexture? _texture;
    private readonly List<Renderer> _renderers = new();
    private bool _onStage;

    /// <summary>The next wrapper takes the first slot again (the stage is gone, and its wrappers with it).</summary>
    internal static void ResetSlots() => Interlocked.Exchange(ref s_slots, 0);

    public SceneObjectHolder(SceneObject? go = null)
    {
        // Each wrapper lives far from the others so no camera sees another wrapper's model.
        int slot = Interlocked.Increment(ref s_slots);
        _origin = new Vector3(100000f * slot, 100000f, 0);
        _root = new SceneObject("SceneObjectHolder") { SurviveSceneLoads = true, Layer = StageCamera.UILayer };
        _root.Transform.Position = _origin;
        var camGo = new SceneObject("SceneObjectHolder Camera") { SurviveSceneLoads = true, Layer = StageCamera.UILayer };
        camGo.Transform.SetParent(_root.Transform, false);
        _camera = camGo.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.Enabled = false;
        _camera.CullingMask = 1 << StageCamera.UILayer;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = Color.Clear;
        _camera.NearClipPlane = -30000;
        _camera.FarClipPlane = 30000;
        _render = _ => Render();
        touchable = false;
        if (go is not null) SetWrapTarget(go, false);
    }

    /// <summary>The wrapped object, or null.</summary>
    public SceneObject? wrapTarget { get; private set; }

    /// <summary>Clip the wrapped picture by the UI's masks (clipping parents).</summary>
    public bool supportStencil { get; set; }

    /// <summary>The renderers found by <see cref="CacheRenderers"/>.</summary>
    public IReadOnlyList<Renderer> renderers => _renderers;

    /// <summary>The wrapper's own scene object (the parent of the wrapped object).</summary>
    public SceneObject sceneObject => _root;

    /// <summary>The last picture drawn, or null before the first frame on stage.</summary>
    public RenderTexture? texture => _texture;

    /// <summary>Wraps <paramref name="target"/> (null unwraps), keeping its local placement under the wrapper.</summary>
    public void SetWrapTarget(SceneObject? target, bool cloneMaterial)
    {
        if (wrapTarget is { IsAlive: true } old && old.Transform.Parent == _root.Transform) old.Transform.SetParent(null, true);
        wrapTarget = target;
        if (target is not null)
        {
            target.Transform.SetParent(_root.Transform, false);
            if (cloneMaterial)
                foreach (var r in target.GetComponentsInChildren<Renderer>(true)) _ = r.Material;
        }
        CacheRenderers();
    }

    /// <summary>Collects the wrapped object's renderers and puts its tree on the UI layer.</summary>
    public void CacheRenderers()
    {
        _renderers.Clear();
        if (wrapTarget is not { IsAlive: true } t) return;
        SetLayer(t, StageCamera.UILayer);
        _renderers.AddRange(t.GetComponentsInChildren<Renderer>(true));
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        for (int i = 0; i < o.Transform.ChildCount; i++) SetLayer(o.Transform.GetChild(i).SceneObject, layer);
    }

    internal override void OnStageChanged(bool onStage)
    {
        _onStage = onStage;
        if (onStage) Timers.inst.AddUpdate(_render);
        else Timers.inst.Remove(_render);
    }

    /// <summary>Draws the wrapped object into the wrapper's texture now.</summary>
    public void Render()
    {
        if (owner is null || !_root.IsAlive || wrapTarget is not { IsAlive: true }) return;
        int w = Math.Max(1, (int)MathF.Ceiling(owner.width)), h = Math.Max(1, (int)MathF.Ceiling(owner.height));
        if (_texture is null || !_texture.IsAlive || _texture.Width != w || _texture.Height != h)
        {
            if (_texture is { IsAlive: true }) EngineObject.Destroy(_texture);
            _texture = new RenderTexture(w, h, 24) { Name = "SceneObjectHolder" };
        }
        _camera.Transform.LocalPosition = new Vector3(w / 2f, -h / 2f, 0);
        _camera.OrthographicSize = h / 2f;
        _camera.Aspect = (float)w / h;
        _camera.TargetTexture = _texture;
        _camera.Render();
    }

    public override void Draw(UiDrawContext context, Matrix3x2 matrix, float alpha, Vector2 size)
    {
        if (_texture is not { IsAlive: true } || !_onStage) return;
        var saved = context.clip;
        if (!supportStencil) context.clip = null;
        context.DrawQuad(matrix, new Rect(0, 0, size.X, size.Y), new UITexture(_texture), 0, 0, 1, 1, new Color(1, 1, 1, alpha), this);
        context.clip = saved;
    }

    /// <summary>Stops drawing and destroys the wrapper's camera and texture (the wrapped object is left alone, unparented).</summary>
    public override void Dispose()
    {
        Timers.inst.Remove(_render);
        if (wrapTarget is { IsAlive: true } t && t.Transform.Parent == _root.Transform) t.Transform.SetParent(null, true);
        wrapTarget = null;
        _renderers.Clear();
        if (_texture is { IsAlive: true }) EngineObject.Destroy(_texture);
        _texture = null;
        if (_root.IsAlive) EngineObject.Destroy(_root);
    }
}
