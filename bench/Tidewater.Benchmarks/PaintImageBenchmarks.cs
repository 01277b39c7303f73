using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Host.UI;
using Tidewater.UI;
using Tidewater.UI.Display;

namespace Tidewater.Benchmarks;

/// <summary>
/// The paint-to-reveal card on the CPU backend at 512 × 512: the coverage read-back that runs once at the end
/// of a stroke (it must not stall the frame by more than 2 ms), one brush stamp, and a stroke of 100 stamps
/// with its read-back.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
[TimeGoal("paint card coverage read-back at 512 x 512 ≤ 2 ms", nameof(CoverageReadBack), MaxNs = 2_000_000)]
[AllocationGoal("paint card coverage read-back: 0 B", nameof(CoverageReadBack), MaxBytes = 0)]
[AllocationGoal("paint card brush stamp: 0 B", nameof(OneStamp), MaxBytes = 0)]
[Report("paint card brush stamp at 512 x 512", nameof(OneStamp))]
[Report("paint card, 100 brush stamps + read-back at 512 x 512", nameof(HundredStamps))]
public class PaintImageBenchmarks
{
    private ExDrawImage _card = null!;
    private HeadlessGraphicsBackend _backend = null!;
    private int _stamp;

    [GlobalSetup]
    public void Setup()
    {
        // Only the card's mask is drawn; a screen is never rasterised here.
        _backend = new HeadlessGraphicsBackend(16, 16) { RasterizeScreen = false };
        Graphics.Backend = _backend;
        var picture = new Texture2D(512, 512);
        picture.Fill(Color.Red);
        picture.Apply();
        _card = new ExDrawImage();
        _card.SetSize(512, 512);
        var icon = new Loader { name = "icon" };
        icon.SetSize(512, 512);
        icon.texture = new UITexture(picture);
        _card.AddChild(icon);
        var brush = new Material(Shader.Find(Shader.PaintBrushName)!);
        brush.SetFloat("_BrushSize", 0.05f);
        _card.InitMark(0.9f, "", null, brush);
        _card.InitData();
        if (_card.maskTexture is null) throw new InvalidOperationException("the card did not set up its mask");
    }

    [GlobalCleanup]
    public void Cleanup() => _card.Dispose();

    [Benchmark]
    public float CoverageReadBack() => _card.percent();

    [Benchmark]
    public void OneStamp()
    {
        int i = _stamp++ % 100;
        // The backend keeps a frame's passes until the next frame begins; the loop begins one every frame.
        if (i == 0) _backend.BeginFrame(16, 16);
        _card.Paint(new Vector2(5 + i * 5, 256 + (i % 10) * 8));
    }

    [Benchmark]
    public float HundredStamps()
    {
        _backend.BeginFrame(16, 16);
        for (int i = 0; i < 100; i++)
            _card.Paint(new Vector2(5 + i * 5, 256 + (i % 10) * 8));
        return _card.percent();
    }
}
