/*
 * Builds the scene that the map tests share: a Lua state running a recorder script, fake bundles,
 * scripted touches and a log sink, all joined to one HostScope. The property initializers run
 * before the constructor body, which then registers the managers, makes the loop current and
 * prepares the map scene. Tests add templates, feed Input, advance with Frames and read the
 * outcome from Reported, Log or the scene.
 */
using System.Text;
using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Map;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Map;

/// <summary>
/// The map scene for the city's life: a dispatcher script that records department taps into the global
/// "got", bundles answered from a table, scripted touches, a capturing log.
/// </summary>
internal sealed class CityLifeFixture : IDisposable
{
    private const string Recorder = """
        got = {}
        local Life = {}
        Life.__index = Life
        function Life.New(cls) return setmetatable({}, cls) end
        function Life:OnClickDepartmentArea(id) got[#got + 1] = id end
        return Life
        """;

    public CityLifeFixture()
    {
        LuaValueTypes.Register();
        Tidewater.Host.Tests.Lua.ScriptBundles.OpenValueTypes(Lua);
        // Only the recorder script is answered from memory; every other name gets null.
        Lua.FileLookup = name => name == "LifeRecorder.lua" ? Encoding.UTF8.GetBytes(Recorder) : null;
        var manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        manager.lua = Lua;
        Scope.Facade.AddManager(ManagerName.Lua, manager);
        Scope.Facade.AddManager(ManagerName.Resource, Bundles);
        Scope.Loop.InputSource = Input;
        Scope.Loop.MakeCurrent();
        MapScene.Prepare("LifeRecorder");
        // The main camera is read only after Prepare has set up the map scene.
        Camera = Engine.Rendering.Camera.Main!;
    }

    public HostScope Scope { get; } = new();

    public LuaState Lua { get; } = new();

    public FakeBundles Bundles { get; } = new();

    public ScriptedInputSource Input { get; } = new() { MouseAsTouch = false };

    public CapturingLogSink Log { get; } = CapturingLogSink.Attach();

    public Camera Camera { get; }

    /// <summary>Registers a template where the bundle-asset URI <paramref name="uri"/> finds it.</summary>
    public void AddTemplate(string uri, string json)
    {
        Tidewater.Host.Resources.Util.ParseBundleAssetURI(uri, out var bundle, out var asset);
        Bundles.Assets[(bundle, asset)] = ObjectTemplate.Parse(json, asset);
    }

    public void Frames(int n, double dt = 0.02) => Scope.Loop.RunFrames(n, dt);

    /// <summary>The department ids reported so far, in order.</summary>
    public int[] Reported()
    {
        // Pairs are sorted by their numeric key, so the result follows the order of the taps and
        // not that of the table walk.
        using var table = (LuaTable)Lua.GetGlobal("got")!;
        return table.Pairs().OrderBy(p => (double)p.Key).Select(p => (int)(double)p.Value!).ToArray();
    }

    public void Dispose()
    {
        Log.Dispose();
        // Objects go while the scope and the Lua state still exist, and the Lua state goes last.
        // ToArray takes a snapshot because destroying roots changes the collection being walked.
        foreach (var o in Scope.Loop.Scene.RootObjects.ToArray())
            EngineObject.DestroyImmediate(o);
        // This static would otherwise carry over into the next test.
        MapMgr.inst = null;
        Scope.Dispose();
        Lua.Dispose();
    }
}
