using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Core;
using Tidewater.Lua;
using System.Numerics;

namespace Tidewater.Host.Framework;

/// <summary>Creates and closes UI panels under the UI root (registry name "PanelManager").</summary>
public class PanelManager : Manager
{
    /// <summary>The tag of the object panels are created under.</summary>
    public const string GuiCameraTag = "GuiCamera";

    private Transform? parent;

    // The first scene brings no panel holder of its own, so the manager puts one there when it is created
    // (at start-up); a scene that has one keeps it.
    protected override void Awake()
    {
        if (SceneObject.FindWithTag(GuiCameraTag) is null)
            new SceneObject(GuiCameraTag) { Tag = GuiCameraTag, SurviveSceneLoads = true };
    }

    /// <summary>The transform of the object tagged "GuiCamera", found on first use and cached once found.</summary>
    public Transform? Parent
    {
        get
        {
            if (!EngineObject.Live(parent))
                parent = SceneObject.FindWithTag(GuiCameraTag)?.Transform;
            return parent;
        }
    }

    /// <summary>
    /// Creates the panel name + "Panel" from the bundle lower-case(name) under <see cref="Parent"/>, unless it
    /// exists already; <paramref name="func"/> is called with the new panel object.
    /// </summary>
    public void CreatePanel(string name, LuaFunction? func = null)
    {
        // The function serves this one panel: it is released as soon as the request ends, made or not.
        Open(name, go =>
        {
            if (func is null)
                return;
            using (func)
            {
                if (go is null || func.IsDisposed)
                    return;
                try
                {
                    func.Call(go);
                }
                catch (LuaException e)
                {
                    Log.Error(e.Message);
                }
            }
        });
    }

    /// <summary>Destroys the panel name + "Panel", if there is one.</summary>
    public void ClosePanel(string name)
    {
        var panel = FindPanel(name + "Panel");
        if (panel is not null)
            EngineObject.Destroy(panel);
    }

    /// <summary>The host form of <see cref="CreatePanel"/>.</summary>
    internal void OpenPanel(string name, Action<SceneObject>? created) =>
        Open(name, go =>
        {
            if (go is not null)
                created?.Invoke(go);
        });

    // finished is called exactly once: with the new panel, or with null when none was made.
    private void Open(string name, Action<SceneObject?> finished)
    {
        var assetName = name + "Panel";
        var root = Parent;
        if (root is null)
        {
            Log.Error("CreatePanel: no object tagged " + GuiCameraTag + " to hold " + assetName);
            finished(null);
            return;
        }

        if (FindPanel(assetName) is not null)
        {
            finished(null);
            return;
        }

        var loader = Managers.Bundles;
        if (loader is null)
        {
            Log.Error("CreatePanel: no resource manager to load " + assetName);
            finished(null);
            return;
        }

        var abName = name.ToLowerInvariant() + AppConst.ExtName;
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
        {
            if (objs is null || objs.Length == 0)
            {
                finished(null);
                return;
            }
            var template = objs[0];
            SceneObject? go = template switch
            {
                ObjectTemplate t => t.Instantiate(),
                SceneObject o => SceneObject.Instantiate(o),
                _ => null,
            };
            if (go is null)
            {
                finished(null);
                return;
            }
            var holder = Parent;
            go.Name = assetName;
            go.Layer = 0; // "Default"
            if (holder is not null)
                go.Transform.SetParent(holder, false);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            go.AddComponent<LuaBehaviour>();
            finished(go);
            Log.Warning("CreatePanel::>> " + name + " " + template);
        });
    }

    private SceneObject? FindPanel(string panelName)
    {
        var root = Parent;
        if (root is null)
            return null;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i).SceneObject;
            if (child.IsAlive && child.Name == panelName)
                return child;
        }

        return null;
    }
}
