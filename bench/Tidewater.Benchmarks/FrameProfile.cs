using System.Diagnostics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Benchmarks;

/// <summary>
/// Where an engine frame's time goes (<c>--frame-profile N</c>): the scene of <see cref="EngineFrameBenchmarks"/>
/// timed as a whole frame, as the render alone, and as the render with one sorting order (no sort).
/// For the closing notes of a missed frame goal; the goal table itself reads the BenchmarkDotNet cases.
/// </summary>
public static class FrameProfile
{
    public static void Run(int sprites)
    {
        var bench = new EngineFrameBenchmarks { Sprites = sprites };
        bench.Setup();
        var scene = Scene.Active;
        var render = RenderSystem.Current!;
        Console.WriteLine($"{sprites} sprites:");
        Console.WriteLine($"  whole frame        {Time(() => bench.Frame()):0.000} ms");
        Console.WriteLine($"  render only        {Time(() => render.RenderFrame(scene)):0.000} ms  ({render.LastFrameDrawCount} drawn)");
        foreach (var r in scene.FindObjectsOfType<SpriteRenderer>()) r.SortingOrder = 0;
        Console.WriteLine($"  render, no sort    {Time(() => render.RenderFrame(scene)):0.000} ms");
        Console.WriteLine($"  whole, no sort     {Time(() => bench.Frame()):0.000} ms");
        bench.Cleanup();
    }

    private static double Time(Action frame)
    {
        // Long enough for tiered compilation to settle: the first frames run unoptimised code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) frame();
        var best = double.MaxValue;
        for (int round = 0; round < 9; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 100; i++) frame();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / 100);
        }
        return best;
    }
}
