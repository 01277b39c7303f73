using System.Numerics;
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
/// The map scene over a fresh host scope: a Lua state whose dispatcher script records every callback into
/// the global "got" as "Name(args)", bundles answered from a table, and scripted input on the loop.
/// </summary>
internal sealed class MapFixture : IDisposable
{
    private const string Recorder = """
        got = {}
        local function show(v)
          if type(v) == "number" then return string.format("%g", v) end
          if getmetatable(v) == Vector3 then return string.format("(%g,%g)", v.x, v.y) end
          return tostring(v)
        end
        local Map = {}
        Map.__index = Map
        function Map.New(cls) return setmetatable({}, cls) end
        for _, name in ipairs({"OnTouch", "OnTouchBegin", "OnTouchEnd", "OnMoveBegin", "OnMove", "OnMoveEnd",
            "OnScaleChanged", "OnSetMapFinished"}) do
          Map[name] = function(self, ...)
            local parts = {}
            for i = 1, select("#", ...) do parts[i] = show((select(i, ...))) end
            got[#got + 1] = name .. "(" .. table.concat(parts, ",") .. ")"
          end
        end
        return Map
        """;

    private readonly Dictionary<string, string> _files = new();

    public MapFixture(string dispatcherScript = "MapRecorder")
    {
        LuaValueTypes.Register();
        Tidewater.Host.Tests.Lua.ScriptBundles.OpenValueTypes(Lua);
        Lua.FileLookup = name => _files.TryGetValue(name, out var src) ? Encoding.UTF8.GetBytes(src) : null;
        _files["MapRecorder.lua"] = Recorder;
        var manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        manager.lua = Lua;
        Scope.Facade.AddManager(ManagerName.Lua, manager);
        Scope.Facade.AddManager(ManagerName.Resource, Bundles);
        Scope.Loop.InputSource = Input;
        Scope.Loop.MakeCurrent();
        CameraForMap.isMove = true;
        Mgr = MapScene.Prepare(dispatcherScript);
        Camera = Engine.Rendering.Camera.Main!;
        MapCamera = Camera.GetComponent<CameraForMap>()!;
    }

    public HostScope Scope { get; } = new();

    public LuaState Lua { get; } = new();

    public FakeBundles Bundles { get; } = new();

    public ScriptedInputSource Input { get; } = new() { MouseAsTouch = false };

    public CapturingLogSink Log { get; } = CapturingLogSink.Attach();

    public MapMgr Mgr { get; }

    public Camera Camera { get; }

    public CameraForMap MapCamera { get; }

    public Dictionary<string, string> Files => _files;

    /// <summary>Registers a template where the bundle-asset URI <paramref name="uri"/> finds it.</summary>
    public void AddTemplate(string uri, string json)
    {
        Tidewater.Host.Resources.Util.ParseBundleAssetURI(uri, out var bundle, out var asset);
        Bundles.Assets[(bundle, asset)] = ObjectTemplate.Parse(json, asset);
    }

    /// <summary>Frames of <paramref name="dt"/> seconds.</summary>
    public void Frames(int n, double dt = 0.02) => Scope.Loop.RunFrames(n, dt);

    /// <summary>The recorded callbacks, in order.</summary>
    public string[] Got()
    {
        using var table = (LuaTable)Lua.GetGlobal("got")!;
        return table.Pairs().OrderBy(p => (double)p.Key).Select(p => (string)p.Value!).ToArray();
    }

    /// <summary>The recorded callbacks without the per-frame "OnMove" ones.</summary>
    public string[] Events() => Got().Where(g => !g.StartsWith("OnMove(", StringComparison.Ordinal)).ToArray();

    public void ClearGot() => Lua.DoString("got = {}");

    /// <summary>Places the camera without the map manager: map limits, size and position.</summary>
    public void Frame(float width, float height, float size, Vector2 at)
    {
        MapCamera.SetNowMapConfig(new MapMgr.MapConfig { url = "test", mapWidth = width, mapHeight = height, minScale = 5.5f, maxScale = 15f });
        Camera.OrthographicSize = size;
        Camera.Transform.Position = new Vector3(at, -10);
        MapCamera.SetBoundaryArray(0);
    }

    public void Dispose()
    {
        Log.Dispose();
        // Lookups cache live objects (the dispatcher), so the scene goes with the fixture.
        foreach (var o in Scope.Loop.Scene.RootObjects.ToArray())
            EngineObject.DestroyImmediate(o);
        MapMgr.inst = null;
        CameraForMap.isMove = true;
        Scope.Dispose();
        Lua.Dispose();
    }
}
