/*
 * Times one loop step over a scene of motionless sprites under two parameter values, which the
 * goal then compares with each other. Setup builds services, loop, camera and sprites alike for
 * both and adds the developer keys last, so the console is the only difference between the two
 * scenes. Frame continues on the loop that Setup has already stepped 30 times.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Application;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.DevConsole;

namespace Tidewater.Benchmarks;

/// <summary>
/// One engine frame of 1,000 sprites with no developer console at all, and with the desktop's developer keys
/// and a closed console in the scene (its log ring attached, packet recording off). One operation = one frame.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[RatioGoal("engine frame with the console closed ≤ 1.05 × no console", nameof(Frame), nameof(Frame), Params = "Console=Closed", BaselineParams = "Console=None", Max = 1.05)]
public class DevConsoleFrameBenchmarks
{
    private string _dataDir = "";
    private AppServices _services = null!;
    private EngineLoop _loop = null!;
    private DeveloperConsole? _console;

    /// <summary>
    /// Hides System.Console inside this class, so writing to the output from here needs the full
    /// name.
    /// </summary>
    [Params("None", "Closed")]
    public string Console { get; set; } = "None";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("tidewater-bench-").FullName;
        _services = new AppServices(_dataDir);
        _services.SetScreen(1280, 720, 96f);
        AppServices.Current = _services;
        _loop = new EngineLoop();
        RenderSystem.Install(_loop, new HeadlessGraphicsBackend(1280, 720) { RasterizeScreen = false });
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5f;
        var t = new Texture2D(16, 16) { Name = "t" };
        t.Fill(new Color(0.5f, 0.5f, 1f, 1f));
        t.Apply();
        var sprite = new Sprite(t, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 32f);
        // The fixed seed places the sprites alike for both values. They cover 30 × 17 units
        // against a view of 17.8 × 10, so about a third are in view.
        var rng = new Random(5);
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject($"sprite{i}");
            o.Transform.Position = new Vector3((rng.NextSingle() - 0.5f) * 30f, (rng.NextSingle() - 0.5f) * 17f, 0f);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        if (Console == "Closed")
        {
            var keys = new SceneObject("DeveloperKeys").AddComponent<DeveloperKeys>();
            keys.Attach(open: false);
            // Stays null for "None", which Cleanup allows for; read after Attach.
            _console = keys.console;
        }
        for (int i = 0; i < 30; i++) _loop.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _console?.Dispose();
        _services.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public long Frame()
    {
        _loop.Step(1.0 / 60.0);
        return Time.FrameCount;
    }
}
