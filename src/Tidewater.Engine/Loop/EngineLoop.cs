using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Routines;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Loop;

/// <summary>
/// Runs frames. One <see cref="Step"/>: posted main-thread work, input, zero or more physics steps of
/// 0.02 s (FixedUpdate, then the physics world and its contact reports), Update, routines, LateUpdate,
/// the UI tick, rendering, and end-of-frame destruction. The window drives it with real time, tests and
/// the headless host with fixed increments.
/// </summary>
public sealed class EngineLoop
{
    private readonly Dictionary<LoopPhase, List<ILoopSystem>> _systems = new();
    private readonly TimeState _time = new();

    /// <summary>The loop that last became current; static engine services resolve through it.</summary>
    public static EngineLoop? Current { get; private set; }

    public EngineLoop(SceneGraph.Scene? scene = null)
    {
        Scene = scene ?? new SceneGraph.Scene();
        MakeCurrent();
        MainThread.Clear();
    }

    public SceneGraph.Scene Scene { get; }

    public InputState Input { get; } = new();

    /// <summary>Where input comes from: the window backend, or a scripted source in tests.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Binds the static clock, scene, input and main thread to this loop.</summary>
    public void MakeCurrent()
    {
        Current = this;
        Time.State = _time;
        SceneGraph.Scene.Active = Scene;
        Tidewater.Engine.Input.Input.State = Input;
        MainThread.Bind();
    }

    public void AddSystem(LoopPhase phase, ILoopSystem system)
    {
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = new List<ILoopSystem>();
        list.Add(system);
    }

    public void RemoveSystem(LoopPhase phase, ILoopSystem system)
    {
        if (_systems.TryGetValue(phase, out var list)) list.Remove(system);
    }

    /// <summary>Physics steps run during the last frame.</summary>
    public int LastPhysicsSteps { get; private set; }

    /// <summary>Runs one frame that lasted <paramref name="dt"/> seconds of unscaled time.</summary>
    public void Step(double dt)
    {
        if (dt < 0 || double.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "a frame cannot last a negative time");
        if (Current != this) MakeCurrent();
        var t = _time;
        t.FrameCount++;
        t.UnscaledDeltaTime = dt;
        t.DeltaTime = Math.Min(dt, t.MaximumDeltaTime) * t.TimeScale;
        t.RealTime += dt;
        t.ScaledTime += t.DeltaTime;

        var lifecycle = Scene.Lifecycle;
        var routines = Scene.Routines;
        routines.SetClock(Clock);

        MainThread.Drain();

        Input.BeginFrame();
        InputSource?.Sample(Input, dt);
        RunSystems(LoopPhase.Input);

        // Physics catches up in whole steps; the remainder carries into the next frame.
        t.Accumulator += t.DeltaTime;
        int steps = 0;
        while (t.Accumulator >= Time.FixedDeltaTime - 1e-9)
        {
            t.Accumulator -= Time.FixedDeltaTime;
            t.FixedTime += Time.FixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                lifecycle.RunPendingStarts();
                lifecycle.RunFixedUpdate();
                RunSystems(LoopPhase.PhysicsStep);
            }
            finally { t.InFixedStep = false; }
            steps++;
        }
        LastPhysicsSteps = steps;

        lifecycle.RunPendingStarts();
        lifecycle.RunUpdate();
        routines.ResumeAll(Clock);
        RunSystems(LoopPhase.AfterUpdate);
        lifecycle.RunLateUpdate();
        RunSystems(LoopPhase.Ui);
        RunSystems(LoopPhase.Render);
        Scene.FlushDestroyed();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void RunFrames(int frames, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    private RoutineClock Clock => new(_time.FrameCount, _time.ScaledTime, _time.RealTime);

    private void RunSystems(LoopPhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(this); }
            catch (Exception e) { Log.Error($"{phase} system {list[i].GetType().Name} failed: {e}"); }
        }
    }
}
