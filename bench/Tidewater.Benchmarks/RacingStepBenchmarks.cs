using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Application;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Racing;

namespace Tidewater.Benchmarks;

/// <summary>
/// One physics step of a race in full swing: the road (three pieces with their edges), the player's car,
/// the rival weaving past traffic, 38 traffic cars and 30 items drifting between the road edges, every
/// car running its step pipeline and the physics world reporting their contacts. Traffic keeps the
/// player's speed and items do not fall, so the scene stays the same size. One operation = one engine
/// loop step of exactly one physics step (no renderer).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[TimeGoal("racing physics step, 40 cars and 30 items ≤ 0.5 ms", nameof(Step), MaxNs = 500_000)]
[AllocationGoal("racing physics step: no allocation in steady state", nameof(Step), MaxBytes = 0)]
public class RacingStepBenchmarks
{
    private string _dataDir = "";
    private AppServices _services = null!;
    private EngineLoop _loop = null!;
    private TrackMgr _track = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("tidewater-bench-").FullName;
        _services = new AppServices(_dataDir);
        _services.SetScreen(1080, 1920, 96f);
        AppServices.Current = _services;
        _loop = new EngineLoop();
        _loop.MakeCurrent();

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
        _track = trackObj.AddComponent<TrackMgr>();
        _track.tracks = slots;
        _track.outfitSpeedY = 0;
        _track.outfitSpeedX = 1;
        var last = slots[2].Transform.GetChild(0).SceneObject.GetComponents<BoxCollider2D>();
        _track.leftTrackBC = last[0];
        _track.rightTrackBC = last[1];

        Car(players, "player", 0, new Vector2(0, 2), 300);
        Car(players, "rival", 1, new Vector2(-3, 2), 300);
        var n = 0;
        for (var row = 0; row < 13 && n < 38; row++)
            for (var lane = -1; lane <= 1 && n < 38; lane++, n++)
                Car(npcs, "car" + n, 2, new Vector2(lane * 3.08f, 5 + row * 2.4f), 300);
        for (var i = 0; i < 30; i++)
            Car(npcs, "item" + i, 4, new Vector2(-4 + (i % 10) * 0.9f, 4.2f + (i / 10) * 11f), 0, new Vector2(0.5f, 0.5f));
        _track.hasStart = true;
        for (var i = 0; i < 200; i++) _loop.Step(Time.FixedDeltaTime);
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

    [GlobalCleanup]
    public void Cleanup()
    {
        var cars = _track.Transform.Parent!.SceneObject.GetComponentsInChildren<CarMgr>().Length;
        Console.WriteLine($"// cars and items still on the road: {cars}");
        _services.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public float Step()
    {
        _loop.Step(Time.FixedDeltaTime);
        return _track.speed;
    }
}
