using Tidewater.Engine.Gestures;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;

namespace Tidewater.UI;

/// <summary>
/// Attaches the UI to a loop: touch routing in the input phase (before the gesture recognisers, which
/// also ask the stage whether a touch is over the UI), timers, tweens and widgets in the UI phase, and
/// the stage drawn as an overlay after the world cameras.
/// </summary>
public static class UIToolkit
{
    private sealed class InputSystem : ILoopSystem
    {
        public void Run(EngineLoop loop) => Stage.inst.RouteTouches(loop.Input.Touches);
    }

    private sealed class TickSystem : ILoopSystem
    {
        public void Run(EngineLoop loop) => Tick(Time.DeltaTime);
    }

    private static readonly InputSystem s_input = new();
    private static readonly TickSystem s_tick = new();
    private static EngineLoop? s_loop;

    /// <summary>The overlay that draws the stage.</summary>
    public static StageRenderer renderer { get; } = new();

    /// <summary>
    /// Installs the UI into <paramref name="loop"/> (once per loop) and, when given, into the render
    /// system (defaults to the one installed last).
    /// </summary>
    public static Stage Install(EngineLoop loop, RenderSystem? render = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var stage = Stage.inst;
        if (s_loop != loop)
        {
            if (s_loop is not null)
            {
                s_loop.RemoveSystem(LoopPhase.Input, s_input);
                s_loop.RemoveSystem(LoopPhase.Ui, s_tick);
            }
            loop.AddSystem(LoopPhase.Input, s_input);
            loop.AddSystem(LoopPhase.Ui, s_tick);
            s_loop = loop;
        }
        GestureSystem.For(loop).UiHook = stage;
        _ = stage.stageCamera;
        (render ?? RenderSystem.Current)?.AddOverlay(renderer);
        return stage;
    }

    /// <summary>Seconds of the current UI tick (scrolling inertia and springs step by it).</summary>
    public static float frameDeltaTime { get; private set; }

    /// <summary>One UI tick: timers, tweens, then widgets (text inputs take typed text here).</summary>
    public static void Tick(float dt)
    {
        frameDeltaTime = Math.Max(0f, dt);
        var stage = Stage.inst;
        stage.SyncSize();
        Timers.inst.Update(dt);
        Tween.UITween.Update(dt);
        stage.root.Tick();
        World.UIPanel.TickAll();
    }
}
