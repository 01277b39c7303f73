/*
 * Prepares a map scene on which the sea can be loaded, tapped and observed. The constructor adds
 * the sea callbacks to the Lua recorder, puts the template's JSON together from its options and
 * registers both templates; nothing is loaded until Load is called. The properties look their
 * objects up anew at each use, so they follow a change of map, and Sea, Ship and ShipDir are
 * usable only while a sea is loaded.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Map;
using Tidewater.Host.Sea;
using Tidewater.Host.Tests.Map;

namespace Tidewater.Host.Tests.Sea;

/// <summary>
/// The map scene with a sea template "map/sea@Sea" (a 20 x 12 half-extent grid, the ship at the origin
/// with eight visuals, an npc container, three random events, walls given per test) and an NPC marker
/// template "npc/sea@Merchant" (a 1 x 1 box); the dispatcher's recorder also records the sea callbacks.
/// </summary>
internal sealed class SeaFixture : IDisposable
{
    public const string SeaUri = "map/sea@Sea";
    public const string NpcUri = "npc/sea@Merchant";

    public SeaFixture(string walls = "[]", bool withNpcContainer = true, bool withWalls = true, int width = 20, int height = 12, bool withFog = false)
    {
        // The new functions append to the recorder's own list, so sea callbacks keep their order
        // among the map events. Counting with select("#") keeps nil arguments, which print as nil.
        Map.Lua.DoString("""
            local M = package.loaded["MapRecorder"]
            for _, name in ipairs({"OnSeaNpc", "StopNpc"}) do
              M[name] = function(self, ...)
                local parts = {}
                for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
                got[#got + 1] = name .. "(" .. table.concat(parts, ",") .. ")"
              end
            end
            """);
        // Only dir4, the visual for heading right, starts active, so the ship shows a single
        // visual before its first turn.
        var visuals = string.Join(",", Enumerable.Range(0, 8).Select(i => "{ \"name\": \"dir" + i + "\", \"active\": " + (i == 4 ? "true" : "false") + " }"));
        // The paths run from the template's root, so they must match the names given to the ship's
        // children above.
        var effects = string.Join(",", Enumerable.Range(0, 8).Select(i => "{ \"$obj\": \"Ship/dir" + i + "\" }"));
        var children = new List<string>
        {
            "{ \"name\": \"Ship\", \"components\": [ { \"type\": \"ShipDir\", \"fields\": { \"shipEffect\": [" + effects + "] } } ], \"children\": [" + visuals + "] }",
            "{ \"name\": \"events\", \"children\": [ { \"name\": \"e0\", \"active\": false }, { \"name\": \"e1\", \"active\": false }, { \"name\": \"e2\", \"active\": false } ] }",
        };
        if (withNpcContainer)
            children.Add("{ \"name\": \"npc\" }");
        if (withFog)
            children.Add("{ \"name\": \"fog\", \"components\": [ { \"type\": \"SpriteRenderer\" }, { \"type\": \"SeaFogMask\" } ] }");
        if (withWalls)
            children.Add("{ \"name\": \"walls\", \"children\": " + walls + " }");
        // Without the container the field is left out too; otherwise it would refer to an object
        // the template lacks.
        var npcField = withNpcContainer ? ", \"npc\": { \"$obj\": \"npc\" }" : "";
        Map.AddTemplate(SeaUri, "{ \"name\": \"Sea\", \"components\": [ { \"type\": \"SeaMapObj\", \"fields\": { \"player\": { \"$obj\": \"Ship\" }" + npcField +
            ", \"randomEvent\": { \"$obj\": \"events\" }, \"mapWidth\": " + width + ", \"mapHeight\": " + height + " } } ], \"children\": [" + string.Join(",", children) + "] }");
        Map.AddTemplate(NpcUri, """
            { "name": "Merchant", "components": [ { "type": "SeaNpcObj", "fields": { "notOpenState": { "$obj": "closed" }, "hasOpenState": { "$obj": "open" } } },
                                                 { "type": "BoxCollider2D", "fields": { "size": [1, 1] } } ],
              "children": [ { "name": "closed" }, { "name": "open" } ] }
            """);
    }

    /// <summary>
    /// Initialised before the constructor body runs, which already needs Map.Lua and
    /// Map.AddTemplate.
    /// </summary>
    public MapFixture Map { get; } = new();

    public MapMgr Mgr => Map.Mgr;

    public Camera Camera => Map.Camera;

    public CameraForSea Control => Camera.GetComponent<CameraForSea>()!;

    /// <summary>
    /// Null before a successful load and again after a change to the city, so tests expecting no
    /// sea read Mgr.SeaMap directly.
    /// </summary>
    public SeaMapObj Sea => Mgr.SeaMap!;

    public Vector3 Ship => Sea.player!.Position;

    public ShipDir ShipDir => Sea.player!.SceneObject.GetComponent<ShipDir>()!;

    /// <summary>
    /// A frame follows the load so that tests see the state after one full turn of the loop.
    /// </summary>
    public void Load(int speed = 10)
    {
        Mgr.LoadSeaMap(SeaUri, speed);
        Map.Frames(1);
    }

    /// <summary>A finger down and up (a tap) over the world point.</summary>
    public void Tap(Vector2 world)
    {
        // Projected with the camera as it stands now, so the tap meets the given world point even
        // after the camera has followed the ship.
        var screen = Camera.WorldToScreenPoint(new Vector3(world, 0));
        Map.Input.TouchDown(1, new Vector2(screen.X, screen.Y));
        // Press and release fall in different frames, so a tap also costs two frames of sailing.
        Map.Frames(1);
        Map.Input.TouchUp(1);
        Map.Frames(1);
    }

    /// <summary>
    /// Leaves out the load notice, so tests can compare the sea callbacks as a complete list.
    /// </summary>
    public string[] Sea_events() => Map.Events().Where(e => !e.StartsWith("OnSetMapFinished", StringComparison.Ordinal)).ToArray();

    public void Dispose() => Map.Dispose();
}
