using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Lua;
using Tidewater.UI;
using Tidewater.UI.Display;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.UI;

/// <summary>
/// Shows models inside a UI screen: a dedicated camera renders up to six model slots into a render texture once
/// per frame while the placeholder is on stage, and an image in the placeholder shows the texture.
/// </summary>
public sealed class RenderImage
{
    public const int RENDER_LAYER = 8;
    public const int HIDDEN_LAYER = 10;
    public const int SlotCount = 6;

    private readonly Graph _holder;
    private Image? _image;
    private SceneObject?[] _modelList = new SceneObject?[SlotCount];
    private readonly int _width;
    private readonly int _height;
    private readonly bool _cacheTexture = true;
    private readonly Tidewater.UI.TimerCallback _render;
    private Transform? _root;
    private Transform? _background;
    private RenderTexture? _renderTexture;
    private bool _registered;

    /// <summary>A render image for the graph placeholder <paramref name="holder"/>, sized like it (truncated).</summary>
    public RenderImage(Graph holder)
    {
        _holder = holder ?? throw new ArgumentNullException(nameof(holder));
        _width = (int)holder.width;
        _height = (int)holder.height;
        _image = new Image();
        holder.SetNativeObject(_image);
        _render = _ => Render();
    }

    /// <summary>The parent of the models ("model_root").</summary>
    public Transform? modelRoot { get; private set; }

    /// <summary>The render camera, taken from the loaded camera template.</summary>
    public Camera? camera { get; private set; }

    public int width => _width;
    public int height => _height;

    /// <summary>The target texture, or null before the image first went on stage.</summary>
    public RenderTexture? texture => _renderTexture;

    /// <summary>The model in slot <paramref name="index"/>, or null.</summary>
    public SceneObject? GetModelAt(int index) => IsSlot(index) ? _modelList[index] : null;

    /// <summary>Loads the camera template <paramref name="uri"/>; <paramref name="func"/> gets its instance or null.</summary>
    public void InitCamera(string uri, Action<SceneObject?>? func, bool autoBundle = false) =>
        Load(uri, template =>
        {
            var go = template?.Instantiate();
            if (go is not null)
                InitOtherData(go);
            func?.Invoke(go);
        });

    public void InitCamera(string uri, LuaFunction? func, bool autoBundle = false) =>
        InitCamera(uri, LuaOnce(func), autoBundle);

    private void InitOtherData(SceneObject go)
    {
        camera = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        go.Transform.Position = Vector3.Zero;
        camera.CullingMask = 1 << RENDER_LAYER;
        camera.Enabled = false;
        go.SurviveSceneLoads = true;
        var root = new SceneObject("RenderImage");
        root.Transform.SetParent(go.Transform, false);
        _root = root.Transform;
        var model = new SceneObject("model_root");
        model.Transform.SetParent(_root, false);
        modelRoot = model.Transform;
        var background = new SceneObject("background");
        background.Transform.SetParent(_root, false);
        _background = background.Transform;
        SetLayer(root, HIDDEN_LAYER);
        _holder.onAddedToStage.Add(OnAddedToStage);
        _holder.onRemovedFromStage.Add(OnRemoveFromStage);
        if (_holder.onStage)
            OnAddedToStage();
        else
            go.SetActive(false);
    }

    private void OnAddedToStage()
    {
        if (camera is null)
            return;
        CreateTexture();
        if (!_registered)
        {
            Timers.inst.AddUpdate(_render);
            _registered = true;
        }
        camera.SceneObject.SetActive(true);
        Render();
    }

    private void OnRemoveFromStage()
    {
        if (!_cacheTexture)
            DestroyTexture();
        if (_registered)
        {
            Timers.inst.Remove(_render);
            _registered = false;
        }
        if (camera is { IsAlive: true })
            camera.SceneObject.SetActive(false);
    }

    /// <summary>Creates the target texture once and shows it, drawn opaque.</summary>
    public void CreateTexture()
    {
        if (_renderTexture is not null || _image is null)
            return;
        _renderTexture = new RenderTexture(Math.Max(1, _width), Math.Max(1, _height), 24, TextureFormat.ARGB32)
        {
            Name = "RenderImage",
            AntiAliasing = 1,
            AnisoLevel = 0,
            UseMipMap = false,
        };
        _image.texture = new UITexture(_renderTexture);
        _image.blendMode = BlendMode.Off;
    }

    public void DestroyTexture()
    {
        if (_renderTexture is null)
            return;
        if (_image is not null)
            _image.texture = null;
        if (_renderTexture.IsAlive)
            EngineObject.DestroyImmediate(_renderTexture);
        _renderTexture = null;
    }

    /// <summary>Renders the models into the texture: on the render layer while drawing, the default layer after.</summary>
    public void Render()
    {
        if (_renderTexture is null || camera is not { IsAlive: true } || _root is null)
            return;
        SetLayer(_root.SceneObject, RENDER_LAYER);
        LayerDuringRender = _root.SceneObject.Layer;
        camera.TargetTexture = _renderTexture;
        var previous = RenderTexture.Active;
        RenderTexture.Active = _renderTexture;
        Graphics.Clear(true, true, Color.Clear);
        camera.Render();
        RenderTexture.Active = previous;
        SetLayer(_root.SceneObject, 0);
        Renders++;
    }

    /// <summary>The root's layer seen while the last render ran.</summary>
    internal int LayerDuringRender { get; private set; } = -1;

    /// <summary>Renders so far.</summary>
    internal int Renders { get; private set; }

    private static void SetLayer(SceneObject go, int layer)
    {
        go.Layer = layer;
        for (int i = 0; i < go.Transform.ChildCount; i++)
            SetLayer(go.Transform.GetChild(i).SceneObject, layer);
    }

    /// <summary>Loads the model template <paramref name="uri"/> into slot <paramref name="index"/> (0–5), replacing what is there.</summary>
    public void AddModelAt(string uri, int index, Action<SceneObject?>? func, bool autoBundel = false)
    {
        if (!IsSlot(index))
        {
            EngineLog.Error($"RenderImage.AddModelAt: slot {index} is not one of 0 to {SlotCount - 1} ({uri} not loaded)");
            func?.Invoke(null);
            return;
        }
        if (_modelList[index] is not null)
            RemoveModelAt(index);
        Load(uri, template =>
        {
            // The render image may have gone (its screen closed) while the model loaded: nothing to place it in.
            if (modelRoot is not { IsAlive: true })
            {
                func?.Invoke(null);
                return;
            }
            var go = template?.Instantiate();
            if (go is not null)
            {
                go.Transform.SetParent(modelRoot, true);
                WarnIfNothingToDraw(go, uri);
                if (_modelList[index] is not null)
                    RemoveModelAt(index);
                _modelList[index] = go;
            }
            func?.Invoke(go);
        });
    }

    public void AddModelAt(string uri, int index, LuaFunction? func, bool autoBundel = false) =>
        AddModelAt(uri, index, LuaOnce(func), autoBundel);

    public void RemoveModelAt(int index)
    {
        if (!IsSlot(index))
        {
            EngineLog.Error($"RenderImage.RemoveModelAt: slot {index} is not one of 0 to {SlotCount - 1}");
            return;
        }
        if (_modelList[index] is { } go && go.IsAlive)
            EngineObject.DestroyImmediate(go);
        _modelList[index] = null;
    }

    public void RemoveAllModel()
    {
        for (int i = 0; i < SlotCount; i++)
            RemoveModelAt(i);
    }

    /// <summary>Sets "state" on every animator of every model, with about 40 % of them a little faster.</summary>
    public void SetModelState(int state)
    {
        foreach (var go in _modelList)
        {
            if (go is not { IsAlive: true })
                continue;
            // The host's generator: a recorded run seeds it, so the replay picks the same speeds.
            int r = Resources.Util.Random(0, 10);
            foreach (var animator in go.GetComponentsInChildren<Tidewater.Engine.Animation.Animator>(false))
            {
                if (!animator.IsActiveAndEnabled)
                    continue;
                animator.SetInteger("state", state);
                animator.Speed = r is >= 1 and <= 4 ? 1.1f : 0.85f;
            }
        }
    }

    /// <summary>Models whose "Show" state has played through go back to state 0.</summary>
    public void isOver()
    {
        foreach (var go in _modelList)
        {
            if (go is not { IsAlive: true })
                continue;
            var t = go.Transform;
            if (t.ChildCount < 2 || t.GetChild(1).ChildCount < 3)
                continue;
            var animator = t.GetChild(1).GetChild(2).SceneObject.GetComponent<Tidewater.Engine.Animation.Animator>();
            if (animator is null)
                continue;
            var info = animator.GetCurrentAnimatorStateInfo(0);
            if (info.IsName("Show") && info.NormalizedTime > 1)
                animator.SetInteger("state", 0);
        }
    }

    public void SetBackground(UIObject image) => SetBackground(image, null);

    /// <summary>A full-screen quad behind the models showing the part of the images that lies behind this render image.</summary>
    public void SetBackground(UIObject image1, UIObject? image2)
    {
        if (_background is null)
            return;
        var p = _background.Position;
        _background.Position = new Vector3(p.X, p.Y, 0);
        var local1 = _holder.TransformRect(new Rect(0, 0, _width, _height), image1);
        var uv = new Vector2[4];
        var rect = GetImageUVRect(image1, local1, uv);
        Vector2[]? uv2 = null;
        if (image2 is not null)
        {
            uv2 = new Vector2[4];
            GetImageUVRect(image2, _holder.TransformRect(new Rect(0, 0, _width, _height), image2), uv2);
        }
        var mesh = new Mesh
        {
            Vertices = QuadVertices(uv, rect),
            Uv = uv,
            Colors = [Color.White, Color.White, Color.White, Color.White],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        if (uv2 is not null)
            mesh.Uv2 = uv2;
        var go = _background.SceneObject;
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        var renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        filter.Mesh = mesh;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        var mat = new Material(Shader.Find(Shader.FullScreenName)!) { MainTexture = TextureOf(image1) };
        if (image2 is not null && TextureOf(image2) is { } t2)
            mat.SetTexture("_Tex2", t2);
        // Behind the models whatever the scene order: it draws without depth, so it must come first.
        mat.RenderQueue = BackgroundQueue;
        renderer.SharedMaterial = mat;
    }

    /// <summary>Render queue of the background quad: before the models' solid geometry.</summary>
    public const int BackgroundQueue = 1000;

    /// <summary>The UV points mapped onto −1…1 around their rectangle.</summary>
    public static Vector3[] QuadVertices(Vector2[] uv, Rect rect)
    {
        var v = new Vector3[4];
        for (int i = 0; i < 4; i++)
            v[i] = new Vector3((uv[i].X - rect.x) / rect.width * 2 - 1, (uv[i].Y - rect.y) / rect.height * 2 - 1, 0);
        return v;
    }

    /// <summary>
    /// The UV rectangle of the part <paramref name="localRect"/> of <paramref name="image"/> (nine-slice grids
    /// respected), with its four corners in <paramref name="uv"/>: (xMin, yMin), (xMin, yMax), (xMax, yMax), (xMax, yMin).
    /// </summary>
    public static Rect GetImageUVRect(UIObject image, Rect localRect, Vector2[] uv)
    {
        var imageRect = new Rect(0, 0, image.width, image.height);
        var bound = Intersect(imageRect, localRect);
        var tex = (image as UIImage)?.texture;
        var uvRect = tex?.uvRect ?? new Rect(0, 0, 1, 1);
        Rect result;
        if (image is UIImage { scale9Grid: { } g } && tex is not null)
        {
            float W = tex.width, H = tex.height;
            uvRect = FromCorners(
                Lerp(uvRect.xMin, uvRect.xMax, g.xMin / W), Lerp(uvRect.yMin, uvRect.yMax, (H - g.yMax) / H),
                Lerp(uvRect.xMin, uvRect.xMax, g.xMax / W), Lerp(uvRect.yMin, uvRect.yMax, (H - g.yMin) / H));
            float vw = imageRect.width - (W - g.width), vh = imageRect.height - (H - g.height);
            result = FromCorners(
                Lerp(uvRect.xMin, uvRect.xMax, (bound.x - g.x) / vw),
                Lerp(uvRect.yMin, uvRect.yMax, (imageRect.height - bound.yMax - (H - g.yMax)) / vh),
                Lerp(uvRect.xMin, uvRect.xMax, (bound.xMax - g.x) / vw),
                Lerp(uvRect.yMin, uvRect.yMax, (imageRect.height - bound.yMin - g.y) / vh));
        }
        else
        {
            result = FromCorners(
                Lerp(uvRect.xMin, uvRect.xMax, bound.xMin / imageRect.width),
                Lerp(uvRect.yMin, uvRect.yMax, (imageRect.height - bound.yMax) / imageRect.height),
                Lerp(uvRect.xMin, uvRect.xMax, bound.xMax / imageRect.width),
                Lerp(uvRect.yMin, uvRect.yMax, (imageRect.height - bound.yMin) / imageRect.height));
        }
        uv[0] = new Vector2(result.xMin, result.yMin);
        uv[1] = new Vector2(result.xMin, result.yMax);
        uv[2] = new Vector2(result.xMax, result.yMax);
        uv[3] = new Vector2(result.xMax, result.yMin);
        if (tex is { rotated: true })
        {
            // Rotated atlas regions hold the picture a quarter turn clockwise: turn the corners back within the region.
            var r = tex.uvRect;
            for (int i = 0; i < 4; i++)
            {
                float nx = (uv[i].X - r.x) / r.width, ny = (uv[i].Y - r.y) / r.height;
                uv[i] = new Vector2(r.x + ny * r.width, r.y + (1 - nx) * r.height);
            }
        }
        return result;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    private static Rect FromCorners(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Texture? TextureOf(UIObject image) => (image as UIImage)?.texture?.nativeTexture;

    public void Dispose()
    {
        RemoveAllModel();
        DestroyTexture();
        if (_registered)
        {
            Timers.inst.Remove(_render);
            _registered = false;
        }
        _holder.onAddedToStage.Remove(OnAddedToStage);
        _holder.onRemovedFromStage.Remove(OnRemoveFromStage);
        if (camera is { IsAlive: true })
            EngineObject.DestroyImmediate(camera.SceneObject);
        camera = null;
        _holder.SetNativeObject(null);
        _image?.Dispose();
        _image = null;
    }

    private static bool IsSlot(int index) => index is >= 0 and < SlotCount;

    /// <summary>A model without a mesh or sprite shows nothing; say so once, where the content can be fixed.</summary>
    internal static void WarnIfNothingToDraw(SceneObject go, string uri)
    {
        foreach (var r in go.GetComponentsInChildren<Renderer>(true))
            if (r.IsVisible)
                return;
        EngineLog.Warning("RenderImage: model " + uri + " has nothing to draw (no mesh or sprite)");
    }

    // Through the bundle seam, which answers exactly once, also for a bundle the manifest does not know.
    private static void Load(string uri, Action<ObjectTemplate?> done)
    {
        var loader = Managers.Bundles;
        if (loader is null)
        {
            EngineLog.Error("RenderImage: no resource manager for " + uri);
            done(null);
            return;
        }
        Util.ParseBundleAssetURI(uri, out var bundle, out var asset);
        loader.LoadAsset(bundle, [asset], Tidewater.Engine.Bundles.AssetKind.ObjectTemplate,
            objs => done(objs is { Length: > 0 } ? objs[0] as ObjectTemplate : null));
    }

    private static Action<SceneObject?>? LuaOnce(LuaFunction? func)
    {
        if (func is null)
            return null;
        return go =>
        {
            try
            {
                if (go is not null)
                    func.Call(go);
            }
            catch (LuaException e)
            {
                EngineLog.Error("RenderImage callback: " + e.Message);
            }
            finally
            {
                func.Dispose();
            }
        };
    }
}
