/*
 * Checks how LuaBehaviour connects buttons and panel callbacks to Lua. Click tests bind functions
 * from a real Lua state that count in a global, which is read back through a script. The callback
 * test replaces the Lua manager with a recorder to see which function names are called. The scope
 * supplies the facade and scene.
 */
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Lua;
using Tidewater.UI;
using Tidewater.UI.Package;
using Tidewater.UI.World;

namespace Tidewater.Host.Tests.Framework;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// The Lua state is released before the scope that the panels live in.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Resets the global to zero and returns a new function that adds one to it per call. Lua
    /// numbers arrive as doubles, so tests compare with 2.0 and not 2.
    /// </summary>
    private LuaFunction Counter(string global) =>
        (LuaFunction)_lua.DoString($"{global} = 0; return function(go) {global} = {global} + 1 end")[0]!;

    [Fact]
    public void A_bound_button_calls_its_function_on_each_click_until_removed()
    {
        var panel = new SceneObject("ShopPanel").AddComponent<LuaBehaviour>();
        var go = new SceneObject("Buy");
        var button = go.AddComponent<FakeButton>();
        var func = Counter("clicks");

        panel.AddClick(go, func);
        button.Click();
        button.Click();
        Assert.Equal(2.0, _lua.DoString("return clicks")[0]);

        // Removing the binding also disposes the function, so the panel owns a function once it is
        // bound and callers must not use it afterwards.
        panel.RemoveClick(go);
        button.Click();

        Assert.True(func.IsDisposed);
        Assert.Equal(2.0, _lua.DoString("return clicks")[0]);
    }

    [Fact]
    public void A_world_panel_whose_root_is_a_toolkit_button_is_a_button_too()
    {
        // Only "Buy" has the Button extension. "Sign" is the same size but a plain component,
        // which makes it the counterexample.
        UIPackage.AddPackage("""
            <package name="Shop" id="shop">
              <component name="Buy" size="120,40" extension="Button"/>
              <component name="Sign" size="120,40"/>
            </package>
            """, _ => null);
        try
        {
            var panel = new SceneObject("ShopPanel").AddComponent<LuaBehaviour>();
            var buyObject = new SceneObject("Buy");
            var buy = buyObject.AddComponent<UIPanel>();
            buy.packageName = "Shop";
            buy.componentName = "Buy";
            buy.CreateUI();
            var signObject = new SceneObject("Sign");
            var sign = signObject.AddComponent<UIPanel>();
            sign.packageName = "Shop";
            sign.componentName = "Sign";
            sign.CreateUI();

            panel.AddClick(buyObject, Counter("buys"));
            panel.AddClick(signObject, Counter("signs"));
            ((Button)buy.ui!).FireClick();
            sign.ui!.onClick.Call();

            Assert.Equal(1.0, _lua.DoString("return buys")[0]);
            Assert.Equal(0.0, _lua.DoString("return signs")[0]); // not a button: nothing is bound
        }
        finally
        {
            // Packages are registered statically and would otherwise still be there for other
            // tests.
            UIPackage.RemoveAllPackages();
        }
    }

    [Fact]
    public void A_button_name_bound_twice_is_an_error_and_clearing_releases_everything()
    {
        var panel = new SceneObject("ShopPanel").AddComponent<LuaBehaviour>();
        var go = new SceneObject("Buy");
        var first = Counter("a");
        var second = Counter("b");
        panel.AddClick(go, first);

        Assert.Throws<ArgumentException>(() => panel.AddClick(go, second));
        // A null object is ignored without an error, and the panel does not take over the
        // function. Neither attempt bound the second function, so the test disposes it itself at
        // the end.
        panel.AddClick(null, second);
        panel.ClearClick();

        Assert.True(first.IsDisposed);
        second.Dispose();
    }

    [Fact]
    public void Panel_callbacks_go_to_the_Lua_table_named_after_the_object()
    {
        var lua = new FakeLua();
        // The recorder must be registered before the component is added, because adding it to an
        // active object calls Awake at once.
        _scope.Facade.AddManager(ManagerName.Lua, lua);
        var go = new SceneObject("BagPanel");
        var panel = go.AddComponent<LuaBehaviour>();

        panel.OnClick();
        // Both methods call the Lua function OnClick. This one passes the clicked object along,
        // the other passes no arguments.
        panel.OnClickEvent(go);

        Assert.Equal(["BagPanel.Awake", "BagPanel.OnClick", "BagPanel.OnClick"], lua.Calls.Select(c => c.Name));
        Assert.Equal([go], lua.Calls[2].Args);
        Assert.Empty(lua.Calls[1].Args);
    }
}
