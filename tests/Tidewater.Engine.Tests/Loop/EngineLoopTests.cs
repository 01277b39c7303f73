/*
 * Checks the frame loop: how frame time becomes fixed physics steps, how the clocks advance, the
 * order of phases, and work handed over from other threads. A test makes an EngineLoop and steps
 * it by hand with chosen frame times, so nothing depends on real time. Time, MainThread and new
 * scene objects are used without naming the loop, so the loop has to be made first.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Loop;

public class EngineLoopTests
{
    [Theory]
    // frame times → physics steps per frame (0.02 s steps, remainder carried over)
    [InlineData(new[] { 0.016, 0.016, 0.016, 0.016, 0.016 }, new[] { 0, 1, 1, 1, 1 })]
    [InlineData(new[] { 0.02, 0.02, 0.02 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.05, 0.05 }, new[] { 2, 3 })]
    [InlineData(new[] { 0.0, 0.019, 0.001 }, new[] { 0, 0, 1 })]
    [InlineData(new[] { 1.0 }, new[] { 16 })] // a long stall is clipped to a third of a second
    public void Physics_steps_per_frame(double[] frames, int[] expected)
    {
        var loop = new EngineLoop();
        // For frames of 0.05 s, the first runs 2 steps and leaves 0.01 s; the second then has 0.06
        // s and runs 3. The 1 s stall becomes 0.333 s, which holds 16 whole steps.
        var steps = frames.Select(dt => { loop.Step(dt); return loop.LastPhysicsSteps; }).ToArray();
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Clock_values_and_time_scale()
    {
        var loop = new EngineLoop();
        Assert.Equal(0, Time.FrameCount);
        loop.RunFrames(10, 0.1);
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal(1.0, Time.TimeAsDouble, 6);
        Assert.Equal(1.0, Time.RealtimeAsDouble, 6);
        Assert.Equal(0.1f, Time.DeltaTime, 5);

        // A zero scale stops game time and physics, but real time runs on: ten more frames of 0.1
        // s take it from 1 to 2 s.
        Time.TimeScale = 0;
        loop.RunFrames(10, 0.1);
        Assert.Equal(0, loop.LastPhysicsSteps);
        Assert.Equal(1.0, Time.TimeAsDouble, 6);
        Assert.Equal(2.0, Time.RealtimeAsDouble, 6);
        Time.TimeScale = 1;
    }

    private sealed class PhaseProbe(List<string> log, string name) : ILoopSystem
    {
        public void Run(EngineLoop loop) => log.Add(name);
    }

    private sealed class Probe : Behaviour
    {
        public List<string> log = new();
        protected override void FixedUpdate() => log.Add($"FixedUpdate dt={Time.DeltaTime}");
        protected override void Update() => log.Add("Update");
        protected override void LateUpdate() => log.Add("LateUpdate");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        var loop = new EngineLoop();
        var probe = new SceneObject().AddComponent<Probe>();
        var log = probe.log;
        // The phase systems and the behaviour write to one list, so their relative order shows.
        foreach (var phase in Enum.GetValues<LoopPhase>()) loop.AddSystem(phase, new PhaseProbe(log, phase.ToString()));
        // This frame holds five physics steps, and its lines are cleared. The 0.02 s frame after
        // it holds exactly one, so each phase appears once.
        loop.Step(0.1);
        log.Clear();
        loop.Step(0.02);
        Assert.Equal(["Input", "FixedUpdate dt=0.02", "PhysicsStep", "Update", "AfterUpdate", "LateUpdate", "Ui", "Render"], log);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_loop_thread_at_the_next_frame()
    {
        var loop = new EngineLoop();
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var worker = new Thread(() =>
        {
            // Post only queues the action. The list needs no lock because the actions all run
            // later, on the thread that calls Step.
            for (int i = 0; i < 100; i++) MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ranOn);
        loop.Step(0.016);
        Assert.Equal(100, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void A_negative_frame_time_is_refused()
    {
        var loop = new EngineLoop();
        Assert.Throws<ArgumentOutOfRangeException>(() => loop.Step(-0.1));
    }
}
