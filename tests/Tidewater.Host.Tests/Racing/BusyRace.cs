using System.Numerics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Racing;

namespace Tidewater.Host.Tests.Racing;

/// <summary>
/// A race in full swing, built in code on the current loop: the road (three pieces with their edges), the
/// player's car, the rival weaving past traffic, 38 traffic cars and 30 items drifting between the road
/// edges. Traffic keeps the player's speed and items do not fall, so the scene stays the same size. The
/// allocation test and the racing step benchmark share it.
/// </summary>
public static class BusyRace
{
    /// <summary>Builds the scene and steps the loop past the start; returns the track manager.</summary>
    public static TrackMgr Build(EngineLoop loop, int warmSteps = 200)
    {
        var root = new SceneObject("Race");
        var trackObj = new SceneObject("Track");
        trackObj.Transform.SetParent(root.Transform, false);
        var slots = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            slots[i] = new SceneObject("slot" + i);
            slots[i].Transform.SetParent(trackObj.Transform, false);
            var road = new SceneObject("Road") { Tag = TrackMgr.TrackTag };
            road.Transform.SetParent(slots[i].Transform, false);
            foreach (var x in new[] { -4.87f, 4.87f })
            {
                var edge = road.AddComponent<BoxCollider2D>();
                edge.Size = new Vector2(0.5f, 10.24f);
                edge.Offset = new Vector2(x, 0);
            }
        }
        var players = new SceneObject(TrackMgr.PlayerGroup);
        players.Transform.SetParent(root.Transform, false);
        var npcs = new SceneObject(TrackMgr.NpcGroup);
        npcs.Transform.SetParent(root.Transform, false);
        var track = trackObj.AddComponent<TrackMgr>();
        track.tracks = slots;
        track.outfitSpeedY = 0;
        track.outfitSpeedX = 1;
        var last = slots[2].Transform.GetChild(0).SceneObject.GetComponents<BoxCollider2D>();
        track.leftTrackBC = last[0];
        track.rightTrackBC = last[1];

        Car(players, "player", 0, new Vector2(0, 2), 300);
        Car(players, "rival", 1, new Vector2(-3, 2), 300);
        var n = 0;
        for (var row = 0; row < 13 && n < 38; row++)
            for (var lane = -1; lane <= 1 && n < 38; lane++, n++)
                Car(npcs, "car" + n, 2, new Vector2(lane * 3.08f, 5 + row * 2.4f), 300);
        for (var i = 0; i < 30; i++)
            Car(npcs, "item" + i, 4, new Vector2(-4 + (i % 10) * 0.9f, 4.2f + (i / 10) * 11f), 0, new Vector2(0.5f, 0.5f));
        track.hasStart = true;
        for (var i = 0; i < warmSteps; i++) loop.Step(Time.FixedDeltaTime);
        return track;
    }

    private static void Car(SceneObject group, string name, int kind, Vector2 at, float speed, Vector2? size = null)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.Transform.SetParent(group.Transform, false);
        go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size ?? new Vector2(0.9f, 1.9f);
        box.IsTrigger = kind == CarMgr.ItemType;
        var car = go.AddComponent<CarMgr>();
        car.ConfigCar(0, kind, new Vector3(at, 0), speed, 1, 100, 100, 0, 0, 0, 0);
        go.SetActive(true);
    }
}
