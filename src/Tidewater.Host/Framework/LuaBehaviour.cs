using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Resources;
using Tidewater.Lua;
using Tidewater.UI;
using Tidewater.UI.World;

namespace Tidewater.Host.Framework;

/// <summary>
/// The script component of a panel: the Lua table named after the panel object receives Awake, Start and
/// OnClick, and Lua can bind a function to each button of the panel.
/// </summary>
public class LuaBehaviour : View
{
    /// <summary>The Lua function bound to each button, by the button object's name.</summary>
    protected Dictionary<string, LuaFunction> buttons = new();

    protected override void Awake() => CallLua("Awake", SceneObject);

    protected override void Start() => CallLua("Start");

    /// <summary>Calls the panel's Lua OnClick without arguments.</summary>
    public void OnClick() => CallLua("OnClick");

    /// <summary>Calls the panel's Lua OnClick with the clicked object.</summary>
    public void OnClickEvent(SceneObject go) => CallLua("OnClick", go);

    /// <summary>Binds <paramref name="luafunc"/> to the button <paramref name="go"/>: each click calls luafunc(go).
    /// A button name that is already bound is an error.</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null)
            return;
        buttons.Add(go.Name, luafunc);
        void Clicked()
        {
            if (luafunc.IsDisposed)
                return;
            try
            {
                luafunc.Call(go);
            }
            catch (LuaException e)
            {
                Log.Error(e.Message);
            }
        }

        // A button in the world is a UI panel whose root object is a toolkit button.
        if (go.GetComponent<IClickable>() is { } button)
            button.AddClickListener(Clicked);
        else if (go.GetComponent<UIPanel>()?.ui is Button uiButton)
            uiButton.onClick.Add(Clicked);
        else
            Log.Warning("AddClick: " + go.Name + " has no button to listen to");
    }

    /// <summary>Releases the function bound to <paramref name="go"/>.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go is null)
            return;
        if (buttons.Remove(go.Name, out var luafunc))
            luafunc.Dispose();
    }

    /// <summary>Releases every bound function.</summary>
    public void ClearClick()
    {
        foreach (var luafunc in buttons.Values)
            luafunc.Dispose();
        buttons.Clear();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        var abName = Name.ToLowerInvariant().Replace("panel", string.Empty, StringComparison.Ordinal) + AppConst.ExtName;
        Managers.Bundles?.UnloadAssetBundle(abName, false);
        Util.ClearMemory();
        Log.Info("~" + Name + " was destroy!");
    }

    private void CallLua(string function, params object?[] args)
    {
        var lua = Managers.Lua;
        if (lua is null)
            return;
        lua.CallFunction(Name + "." + function, args);
    }
}
