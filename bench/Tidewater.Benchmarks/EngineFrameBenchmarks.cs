using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Application;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Benchmarks;

/// <summary>
/// One engine frame (update, render, end of frame) of a scene of sprites that each drift a little every
/// frame, drawn by one camera into the headless backend without rasterising the screen (as the headless
/// host runs). The sprites cover three times the camera's view, so about a third are in view; they use
/// eight shared textures and three sorting orders. One operation = one frame.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[TimeGoal("engine frame, 5,000 sprites ≤ 0.5 ms", nameof(Frame), Params = "Sprites=5000", MaxNs = 500_000)]
[TimeGoal("engine frame, 20,000 sprites ≤ 2 ms", nameof(Frame), Params = "Sprites=20000", MaxNs = 2_000_000)]
[TimeGoal("engine frame, 1,000 sprites (figure)", nameof(Frame), Params = "Sprites=1000")]
[LinearGoal("engine frame cost linear in sprites (1,000 → 20,000, ≤ 1.25 × linear)", nameof(Frame), "Sprites", 1000, 20000)]
[AllocationSlopeGoal("engine frame: 0 B per sprite in steady state", nameof(Frame), "Sprites", 1000, 20000, MaxBytesPerUnit = 0.01)]
[AllocationGoal("engine frame, 20,000 sprites: fixed allocation per frame ≤ 1 KB", nameof(Frame), Params = "Sprites=20000", MaxBytes = 1024)]
public class EngineFrameBenchmarks
{
    private string _dataDir = "";
    private AppServices _services = null!;
    private EngineLoop _loop = null!;
    private RenderSystem _render = null!;

    /// <summary>The loop the frames run on (the frame profile takes its render system out for a line).</summary>
    internal EngineLoop Loop => _loop;

    [Params(1_000, 5_000, 20_000)]
    public int Sprites { get; set; }

    /// <summary>Moves its object a little each frame, so every transform is recomputed.</summary>
    public sealed class Drift : Behaviour
    {
        public float Speed;

        protected override void Update()
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + Speed, p.Y, p.Z);
            // Turned by the side it crossed, so a sprite never sticks outside the band: the share in view
            // stays about a third however many frames run (a plain sign flip left every sprite jittering at
            // the edge after a few thousand frames, so small scenes, which run more frames, drew nothing).
            if (p.X > 16f) Speed = -MathF.Abs(Speed);
            else if (p.X < -16f) Speed = MathF.Abs(Speed);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("tidewater-bench-").FullName;
        _services = new AppServices(_dataDir);
        _services.SetScreen(1280, 720, 96f);
        AppServices.Current = _services;
        _loop = new EngineLoop();
        _render = RenderSystem.Install(_loop, new HeadlessGraphicsBackend(1280, 720) { RasterizeScreen = false });

        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5f;

        var textures = Enumerable.Range(0, 8).Select(i =>
        {
            var t = new Texture2D(16, 16) { Name = $"t{i}" };
            t.Fill(new Color(i / 8f, 0.5f, 1f - i / 8f, 1f));
            t.Apply();
            return new Sprite(t, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 32f);
        }).ToArray();
        // The view is 17.8 × 10 units; the sprites cover √3 times that each way.
        var rng = new Random(11);
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject($"sprite{i}");
            o.Transform.Position = new Vector3((rng.NextSingle() - 0.5f) * 30.8f, (rng.NextSingle() - 0.5f) * 17.3f, 0f);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = textures[i % textures.Length];
            r.SortingOrder = i % 3;
            o.AddComponent<Drift>().Speed = (i % 2 == 0 ? 1f : -1f) * 0.01f;
        }
        for (int i = 0; i < 30; i++) _loop.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// sprites drawn in the last frame: {_render.LastFrameDrawCount} of {Sprites}");
        _services.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public int Frame()
    {
        _loop.Step(1.0 / 60.0);
        return _render.LastFrameDrawCount;
    }
}
