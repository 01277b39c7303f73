using System.Diagnostics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Benchmarks;

/// <summary>
/// Where an engine frame's time goes (<c>--frame-profile N</c>): the scene of <see cref="EngineFrameBenchmarks"/>
/// timed as a whole frame, without its render, as the render alone, and as the render with one sorting order (no sort).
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
        Line("whole frame", Time(() => bench.Frame()), sprites);
        // The frame without its render system: the behaviour updates and the end of the frame.
        bench.Loop.RemoveSystem(LoopPhase.Render, render);
        Line("update, no render", Time(() => bench.Frame()), sprites);
        bench.Loop.AddSystem(LoopPhase.Render, render);
        // Without the update the transforms stay clean: the render reads world values it need not compute.
        Line("render only", Time(() => render.RenderFrame(scene)), sprites, $"  ({render.LastFrameDrawCount} drawn)");
        foreach (var r in scene.FindObjectsOfType<SpriteRenderer>()) r.SortingOrder = 0;
        Line("render, no sort", Time(() => render.RenderFrame(scene)), sprites);
        Line("whole, no sort", Time(() => bench.Frame()), sprites);
        bench.Cleanup();
    }

    private static void Line(string what, double ms, int sprites, string extra = "") =>
        Console.WriteLine($"  {what,-18} {ms:0.000} ms  {ms * 1e6 / sprites,5:0.0} ns a sprite{extra}");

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
