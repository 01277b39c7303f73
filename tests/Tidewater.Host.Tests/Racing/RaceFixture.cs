/*
 * Builds the scene the racing tests run in and turns what happens there into strings they can
 * compare. The constructor connects a Lua state, fake bundles and scripted input to a host scope,
 * prepares the map with a recording script, then creates the race objects. Tests add cars with Car
 * and borders with Edges, advance time with Frames, and read the script's table through Got. The
 * map and track managers are also reachable through static fields, so Dispose has to clear these
 * before another fixture is used.
 */
using System.Numerics;
using System.Text;
using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Map;
using Tidewater.Host.Racing;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Racing;

/// <summary>
/// A racing scene built in code over a fresh host scope: the map scene whose dispatcher script records
/// every racing event into the global "got" as "event(car,param1,param2)", a racing root with a track
/// manager (three slots, two road edges) and the "Player" and "Npc" groups, bundles answered from a table,
/// scripted input. The global "convert" may hold the script's speed conversion.
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    /// <summary>
    /// Numbers are written with four significant digits, so 1.1111 shows as 1.111. Objects show by
    /// the name of their SceneObject, or as "record" when that cannot be read. An event is stored
    /// before the optional onEvent handler runs, so it is kept even if the handler raises.
    /// ConvertRacingSpeed counts its calls, passes on all results of convert, and returns nothing
    /// when convert is nil.
    /// </summary>
    private const string Recorder = """
        got = {}
        convert = nil
        converts = 0
        local function show(v)
          if type(v) == "number" then return string.format("%.4g", v) end
          if type(v) == "userdata" then
            local ok, name = pcall(function() return v.SceneObject.Name end)
            if ok then return name end
            return "record"
          end
          return tostring(v)
        end
        local Rec = {}
        Rec.__index = Rec
        function Rec.New(cls) return setmetatable({}, cls) end
        function Rec:DispaterRacingEvent(n, car, p1, p2)
          got[#got + 1] = tostring(n) .. "(" .. show(car) .. "," .. show(p1) .. "," .. show(p2) .. ")"
          if onEvent then onEvent(n, car, p1, p2) end
        end
        function Rec:ConvertRacingSpeed(speed)
          converts = converts + 1
          if convert then return convert(speed) end
        end
        function Rec:OnSetMapFinished(index, kind)
          got[#got + 1] = "OnSetMapFinished(" .. index .. "," .. kind .. ")"
        end
        return Rec
        """;

    /// <summary>
    /// Script sources by file name. The lookup reads this table when a script is requested, and a
    /// name not in it gives null.
    /// </summary>
    private readonly Dictionary<string, string> _files = new();

    /// <summary>
    /// The property initialisers below have run by now, so the scope, Lua state, input and log
    /// already exist. The script source, the two managers, the input, the current loop and the
    /// screen size are all set before MapScene.Prepare, which is given the recorder by name.
    /// </summary>
    public RaceFixture(int width = 1080, int height = 1920)
    {
        LuaValueTypes.Register();
        Tidewater.Host.Tests.Lua.ScriptBundles.OpenValueTypes(Lua);
        Lua.FileLookup = name => _files.TryGetValue(name, out var src) ? Encoding.UTF8.GetBytes(src) : null;
        _files["RaceRecorder.lua"] = Recorder;
        var manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        manager.lua = Lua;
        Scope.Facade.AddManager(ManagerName.Lua, manager);
        Scope.Facade.AddManager(ManagerName.Resource, Bundles);
        Scope.Loop.InputSource = Input;
        Scope.Loop.MakeCurrent();
        Scope.Services.SetScreen(width, height, 96);
        Map = MapScene.Prepare("RaceRecorder");

        Root = new SceneObject("Race");
        var trackObj = new SceneObject("Track");
        trackObj.Transform.SetParent(Root.Transform, false);
        var slots = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            slots[i] = new SceneObject("slot" + i);
            slots[i].Transform.SetParent(trackObj.Transform, false);
        }
        Players = new SceneObject(TrackMgr.PlayerGroup);
        Players.Transform.SetParent(Root.Transform, false);
        Npcs = new SceneObject(TrackMgr.NpcGroup);
        Npcs.Transform.SetParent(Root.Transform, false);
        // The track is inactive while the manager is added and given its slots, so the manager
        // first becomes active with tracks filled and both car groups in place.
        trackObj.SetActive(false);
        Track = trackObj.AddComponent<TrackMgr>();
        Track.tracks = slots;
        trackObj.SetActive(true);
    }

    public HostScope Scope { get; } = new();
    public LuaState Lua { get; } = new();
    public FakeBundles Bundles { get; } = new();
    public ScriptedInputSource Input { get; } = new() { MouseAsTouch = false };
    /// <summary>
    /// Attached before the constructor body runs, so messages logged while the scene is being built
    /// are captured too.
    /// </summary>
    public CapturingLogSink Log { get; } = CapturingLogSink.Attach();
    public MapMgr Map { get; }
    public SceneObject Root { get; }
    public SceneObject Players { get; }
    public SceneObject Npcs { get; }
    public TrackMgr Track { get; }

    /// <summary>A road piece 10.24 wide with two edge colliders tagged "Track", each 0.5 wide at the sides.</summary>
    public const string RoadPiece = """
        { "name": "Road", "tag": "Track",
          "components": [
            { "type": "BoxCollider2D", "fields": { "size": [0.5, 10.24], "offset": [-4.87, 0] } },
            { "type": "BoxCollider2D", "fields": { "size": [0.5, 10.24], "offset": [4.87, 0] } } ] }
        """;

    /// <summary>A car template: body, 1 x 2 box, the car controller.</summary>
    public static string CarTemplate(string name, bool trigger = false, bool body = true, bool box = true, bool car = true) =>
        "{ \"name\": \"" + name + "\", \"components\": [" + string.Join(",", new[]
        {
            body ? "{ \"type\": \"Rigidbody2D\" }" : null,
            box ? "{ \"type\": \"BoxCollider2D\", \"fields\": { \"size\": [1, 2], \"isTrigger\": " + (trigger ? "true" : "false") + " } }" : null,
            car ? "{ \"type\": \"CarMgr\" }" : null,
        }.Where(s => s is not null)) + "] }";

    /// <summary>
    /// Parses the template at once and stores it under the bundle and asset parts of the URI, the
    /// pair by which the fake bundles hold their assets.
    /// </summary>
    public void AddTemplate(string uri, string json)
    {
        Tidewater.Host.Resources.Util.ParseBundleAssetURI(uri, out var bundle, out var asset);
        Bundles.Assets[(bundle, asset)] = ObjectTemplate.Parse(json, asset);
    }

    /// <summary>Makes a car in code in its group, configured; stands at <paramref name="at"/> (relative to the track).</summary>
    public CarMgr Car(string name, int carType, Vector2 at, float maxSpeed = 500, float accelerationTime = 1, float maxHp = 100,
        float mass = 100, float harm = 0, int direction = 0, float approachSpeed = 0, int approachDis = 0, Vector2? size = null, bool trigger = false)
    {
        var go = new SceneObject(name);
        // Kept inactive until the body, box and settings are complete, so the car never becomes
        // active half configured.
        go.SetActive(false);
        go.Transform.SetParent((carType is 0 or 1 ? Players : Npcs).Transform, false);
        go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size ?? new Vector2(1, 2);
        // Items and finish markers are triggers whatever the caller passes: they report a touch
        // but do not push.
        box.IsTrigger = trigger || carType is CarMgr.ItemType or CarMgr.FinishType;
        var car = go.AddComponent<CarMgr>();
        car.ConfigCar(0, carType, new Vector3(at, 0), maxSpeed, accelerationTime, maxHp, mass, harm, direction, approachSpeed, approachDis);
        go.SetActive(true);
        // The newest car of type 0 or 1 becomes the one the track refers to. An earlier one stays
        // in the scene but is no longer the track's player or rival.
        if (carType == 0) Track.player = car;
        if (carType == 1) Track.otherPlayer = car;
        return car;
    }

    /// <summary>Gives the track its two road edges straight away (as the last road piece would).</summary>
    public void Edges()
    {
        var road = new SceneObject("Road") { Tag = TrackMgr.TrackTag };
        road.Transform.SetParent(Track.tracks[2].Transform, false);
        var l = road.AddComponent<BoxCollider2D>();
        l.Size = new Vector2(0.5f, 10.24f);
        l.Offset = new Vector2(-4.87f, 0);
        var r = road.AddComponent<BoxCollider2D>();
        r.Size = new Vector2(0.5f, 10.24f);
        r.Offset = new Vector2(4.87f, 0);
        Track.leftTrackBC = l;
        Track.rightTrackBC = r;
    }

    /// <summary>
    /// A frame is as long as a fixed step, so n frames advance the race by n steps.
    /// </summary>
    public void Frames(int n) => Scope.Loop.RunFrames(n, 0.02);

    /// <summary>
    /// The pairs of a Lua table come in no promised order, so they are sorted by index to restore
    /// the order of recording. The strings are copied to an array before the table handle is
    /// released.
    /// </summary>
    public string[] Got()
    {
        using var table = (LuaTable)Lua.GetGlobal("got")!;
        return table.Pairs().OrderBy(p => (double)p.Key).Select(p => (string)p.Value!).ToArray();
    }

    /// <summary>Recorded events whose number is one of <paramref name="events"/>.</summary>
    public string[] Got(params RacingEventType[] events) =>
        Got().Where(g => events.Any(e => g.StartsWith((int)e + "(", StringComparison.Ordinal))).ToArray();

    /// <summary>
    /// Puts a new table in the global. The recorder looks the global up for each event, so
    /// recording continues in the new one.
    /// </summary>
    public void ClearGot() => Lua.DoString("got = {}");

    /// <summary>
    /// The log is detached first, so teardown messages are not captured. Objects are destroyed
    /// while the scope and the Lua state still exist, since their components may use both, and from
    /// a copy of the root list, because destroying changes the list.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        foreach (var o in Scope.Loop.Scene.RootObjects.ToArray())
            EngineObject.DestroyImmediate(o);
        MapMgr.inst = null;
        TrackMgr.inst = null;
        Scope.Dispose();
        Lua.Dispose();
    }
}
