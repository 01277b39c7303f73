using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Application;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Racing;
using Tidewater.Host.Tests.Racing;

namespace Tidewater.Benchmarks;

/// <summary>
/// One physics step of a race in full swing (<see cref="BusyRace"/>: the road, the player, the rival, 38
/// traffic cars and 30 items), every car running its step pipeline and the physics world reporting their
/// contacts. One operation = one engine loop step of exactly one physics step (no renderer).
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

        _track = BusyRace.Build(_loop);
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
