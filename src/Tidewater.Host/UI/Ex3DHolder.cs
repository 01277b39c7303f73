using System.Numerics;
using System.Xml.Linq;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Map;
using Tidewater.Host.Resources;
using Tidewater.Lua;
using Tidewater.UI;
using Tidewater.UI.World;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.UI;

/// <summary>
/// Shows one model inside the UI, in the UI's own draw order, through the toolkit's scene-object holder
/// installed in the graph child "holder". The model stands at the component's pivot, 1000 units deep.
/// </summary>
public class Ex3DHolder : UIComponent
{
    private SceneObjectHolder? m_goWrapper;

    /// <summary>The graph child "holder" that carries the model.</summary>
    public Graph? holder;

    /// <summary>The current model, or null.</summary>
    public SceneObject? Model { get; private set; }

    public Vector3 ModelPosition { get => Live.Transform.LocalPosition; set => Live.Transform.LocalPosition = value; }

    public Vector3 ModelScale { get => Live.Transform.LocalScale; set => Live.Transform.LocalScale = value; }

    public Vector3 ModelEulerAngles { get => Live.Transform.LocalEulerAngles; set => Live.Transform.LocalEulerAngles = value; }

    private SceneObject Live => Model is { IsAlive: true } m ? m : throw new InvalidOperationException("Ex3DHolder has no model");

    /// <summary>Makes the package component <paramref name="url"/> an <see cref="Ex3DHolder"/> when it is created.</summary>
    public static void Bind(string url) => Tidewater.UI.Package.UIObjectBuilder.SetPackageItemExtension(url, () => new Ex3DHolder());

    public override void ConstructFromXML(XElement xml)
    {
        base.ConstructFromXML(xml);
        holder = GetChild("holder") as Graph;
        if (holder is null)
            EngineLog.Warning("Ex3DHolder " + name + ": no graph child \"holder\"");
    }

    /// <summary>
    /// Loads the model at <paramref name="uri"/> from its bundle; with <paramref name="check"/> a URI whose bundle is
    /// not among the extra bundles is replaced by <paramref name="defaultUrl"/> (when longer than one character).
    /// </summary>
    public void SetModel(string uri, Vector3 scale, Vector3 eulerAngles, bool isListModel, Action<SceneObject?>? func, bool check, string defaultUrl)
    {
        if (isDisposed)
        {
            EngineLog.Error("Ex3DHolder " + name + ": disposed, model not loaded: " + uri);
            func?.Invoke(null);
            return;
        }
        string chosen = uri;
        if (AppConst.LuaBundleMode && check && !Util.HasExABFile(uri, "@", "$") && defaultUrl is { Length: > 1 })
            chosen = defaultUrl;
        Util.ParseBundleAssetURI(chosen, out var bundle, out var asset);
        var rm = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (rm is null)
        {
            EngineLog.Error("objs.Length=0 load bundle fail:" + uri);
            func?.Invoke(null);
            return;
        }
        rm.LoadTemplate(bundle, [asset], (_, objs, _) =>
        {
            if (objs is not { Length: > 0 })
            {
                EngineLog.Error("objs.Length=0 load bundle fail:" + uri);
                func?.Invoke(null);
                return;
            }
            if (objs[0] is not ObjectTemplate template)
            {
                EngineLog.Error("prefab=null load bundle fail:" + uri);
                func?.Invoke(null);
                return;
            }
            if (isDisposed)
            {
                func?.Invoke(null);
                return;
            }
            LoadModel(template, scale, eulerAngles, isListModel, false);
            func?.Invoke(Model);
        });
    }

    /// <summary>The same for scripts: <paramref name="func"/> receives the model or nil.</summary>
    public void SetModel(string uri, Vector3 scale, Vector3 eulerAngles, bool isListModel, LuaFunction? func, bool check, string defaultUrl) =>
        SetModel(uri, scale, eulerAngles, isListModel, Once(func), check, defaultUrl);

    /// <summary><see cref="SetModel(string, Vector3, Vector3, bool, Action{SceneObject}, bool, string)"/> with the URI after the callback.</summary>
    public void SetModelWithCheck(Vector3 scale, Vector3 eulerAngles, bool isListModel, LuaFunction? func, string uri, bool check, string defaultUrl) =>
        SetModel(uri, scale, eulerAngles, isListModel, Once(func), check, defaultUrl);

    /// <summary>Loads the model from the built-in resources; nothing happens (no callback) when it is missing.</summary>
    public void SetModelFromResource(string uri, Vector3 scale, Vector3 eulerAngles, bool isListModel, LuaFunction? func)
    {
        var template = Util.LoadAsset<ObjectTemplate>(uri);
        if (template is null)
        {
            func?.Dispose();
            return;
        }
        LoadModel(template, scale, eulerAngles, isListModel, false);
        Once(func)?.Invoke(Model);
    }

    /// <summary>Replaces the model with an instance of <paramref name="template"/> and wraps it into the holder.</summary>
    public void LoadModel(ObjectTemplate template, Vector3 scale, Vector3 eulerAngles, bool isListModel, bool psScale)
    {
        if (isDisposed)
        {
            EngineLog.Error("Ex3DHolder " + name + ": disposed, model " + template.Name + " not shown");
            return;
        }
        if (Model is { IsAlive: true } old)
            EngineObject.Destroy(old);
        Model = template.Instantiate();
        if (Model is null)
            return;
        var t = Model.Transform;
        t.LocalPosition = new Vector3(width * pivotX, -(height * pivotY), 1000);
        if (Stage.isCreated && UIRoot.inst.isRightToLeft)
            scale.Z = -scale.Z;
        t.LocalScale = scale;
        t.LocalEulerAngles = eulerAngles;
        m_goWrapper?.Dispose();
        m_goWrapper = new SceneObjectHolder();
        m_goWrapper.SetWrapTarget(Model, false);
        holder?.SetNativeObject(m_goWrapper);
        m_goWrapper.CacheRenderers();
        m_goWrapper.supportStencil = true;
        RenderImage.WarnIfNothingToDraw(Model, template.Name);
        Model.GetComponent<BuildingItem>()?.SetBuildToNight(false);
    }

    /// <summary>Moves the model along the view axis, keeping x and y.</summary>
    public void SetZ(float z)
    {
        if (Model is not { IsAlive: true })
        {
            EngineLog.Warning("Ex3DHolder " + name + ": SetZ without a model");
            return;
        }
        var p = Live.Transform.LocalPosition;
        Live.Transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public void ModelVisible(bool visible)
    {
        if (Model is { IsAlive: true } m)
            m.SetActive(visible);
    }

    /// <summary>Drops the wrapper and destroys the model.</summary>
    public void DisposeModel()
    {
        holder?.SetNativeObject(null);
        m_goWrapper?.Dispose();
        m_goWrapper = null;
        if (Model is { IsAlive: true } m)
            EngineObject.Destroy(m);
        Model = null;
    }

    /// <summary>Drops the wrapper only; the model stays (out of the UI, for the caller to place or destroy).</summary>
    public void Release()
    {
        holder?.SetNativeObject(null);
        m_goWrapper?.Dispose();
        m_goWrapper = null;
    }

    public override void Dispose()
    {
        if (isDisposed)
            return;
        DisposeModel();
        base.Dispose();
    }

    private static Action<SceneObject?>? Once(LuaFunction? func)
    {
        if (func is null)
            return null;
        return go =>
        {
            try
            {
                func.Call(go);
            }
            catch (LuaException e)
            {
                EngineLog.Error("Ex3DHolder callback: " + e.Message);
            }
            finally
            {
                func.Dispose();
            }
        };
    }
}
