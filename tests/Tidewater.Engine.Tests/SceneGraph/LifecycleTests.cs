/*
 * Checks which lifecycle hooks a behaviour receives, in what order, and when destruction takes
 * effect. Recorder writes each hook it gets to the static Calls list under its object's name, and
 * the tests compare that list after activating, stepping or destroying objects. Some hooks run
 * inside the triggering call and others wait for a loop step, so tests often check or clear the
 * list between the two.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.SceneGraph;

public class LifecycleTests
{
    private readonly EngineLoop _loop = new();
    /// <summary>
    /// Static because the nested behaviours are created by the engine and hold no reference to the
    /// test instance.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so clearing here gives each one an empty list.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    /// <summary>The calls without physics steps, for tests about the frame hooks.</summary>
    private static List<string> FrameCalls => Calls.Where(c => !c.EndsWith(".FixedUpdate")).ToList();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Read when a hook runs; a component's Name is that of its object, hence entries such as
        /// a.Awake.
        /// </summary>
        private string Id => Name;
        protected override void Awake() => Calls.Add($"{Id}.Awake");
        protected override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected override void Start() => Calls.Add($"{Id}.Start");
        protected override void Update() => Calls.Add($"{Id}.Update");
        protected override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");
        protected override void FixedUpdate() => Calls.Add($"{Id}.FixedUpdate");
        protected override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    [Fact]
    public void Added_component_wakes_at_once_and_starts_before_its_first_frame()
    {
        var go = new SceneObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);

        // 0.02 s is long enough for one physics step, and Start comes ahead of even that.
        _loop.Step(0.02);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Calls);

        Calls.Clear();
        _loop.Step(0.01); // no physics step in a half step
        Assert.Equal(["a.Update", "a.LateUpdate"], Calls);
    }

    [Fact]
    public void Objects_under_an_inactive_parent_wake_only_when_the_parent_activates()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        // The component is held back completely: while the parent is inactive not even Awake runs,
        // although the child's own switch is on.
        _loop.Step(0.016);
        Assert.Empty(Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Calls);
        _loop.Step(0.016);
        // Two steps of 0.016 s add up to 0.032 s, enough for a physics step, so FrameCalls is
        // compared to leave FixedUpdate out.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], FrameCalls);
    }

    [Fact]
    public void Disable_then_enable_runs_the_enable_hooks_again_but_never_a_second_awake_or_start()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>();
        _loop.Step(0.016);
        Calls.Clear();

        // OnDisable is recorded in the setter; the step that follows adds nothing for a disabled
        // behaviour.
        r.Enabled = false;
        _loop.Step(0.016);
        go.SetActive(false); // already disabled: nothing more to report
        go.SetActive(true);
        r.Enabled = true;
        _loop.Step(0.016);
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], FrameCalls);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_does_not_enable_or_start()
    {
        var go = new SceneObject("a");
        // The object is inactive first because AddComponent on an active one would run OnEnable
        // before Enabled could be cleared.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Enabled = false;
        go.SetActive(true);
        _loop.Step(0.02);
        Assert.Equal(["a.Awake"], Calls);
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var parent = new SceneObject("p");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var childRecorder = child.AddComponent<Recorder>();
        _loop.Step(0.016);
        Calls.Clear();

        // Destroy only schedules: until the frame ends the object is alive and can still be found
        // by path.
        EngineObject.Destroy(parent);
        Assert.True(parent.IsAlive);
        Assert.Same(parent, SceneObject.Find("/p"));

        _loop.Step(0.016);
        // Child objects and their components go with the parent, though only the parent was passed
        // to Destroy.
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(childRecorder.IsAlive);
        Assert.Null(SceneObject.Find("/p"));
        // The frame still ran for them; teardown came at its end, children's hooks first.
        Assert.Equal(["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], FrameCalls);

        // A further frame must bring no hooks, so the dead behaviours are no longer being updated.
        Calls.Clear();
        _loop.Step(0.016);
        Assert.Empty(Calls);
    }

    [Fact]
    public void Immediate_destroy_of_a_component_leaves_the_object()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>();
        // Both teardown hooks run inside this call, without a loop step.
        EngineObject.DestroyImmediate(r);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], Calls);
        Assert.False(r.IsAlive);
        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<Recorder>());
        // The variable still holds a non-null C# reference; Live is what tells that its object has
        // been destroyed.
        Assert.False(EngineObject.Live(r));
    }

    [Fact]
    public void A_behaviour_destroyed_in_its_own_awake_gets_no_other_hook()
    {
        var go = new SceneObject("a");
        // Awake runs inside AddComponent, so the component is already gone when this call returns.
        go.AddComponent<SelfDestroyer>();
        _loop.Step(0.02);
        Assert.Null(go.GetComponent<SelfDestroyer>());
        Assert.Equal(["awake", "destroy"], Calls);
    }

    /// <summary>
    /// Destroys itself in the earliest hook, so an enable or start entry would mean the engine went
    /// on with a dead component.
    /// </summary>
    private sealed class SelfDestroyer : Behaviour
    {
        protected override void Awake() { Calls.Add("awake"); DestroyImmediate(this); }
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void An_exception_in_one_hook_is_logged_and_the_rest_of_the_frame_runs()
    {
        using var capture = Tidewater.Engine.Logging.CapturingLogSink.Attach();
        // Added ahead of the recorder, so a throw that broke off the frame could keep good.Update
        // from being recorded.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>();
        _loop.Step(0.016);
        Assert.Contains("good.Update", Calls);
        // The log entry names the type and the hook that failed.
        Assert.True(capture.Contains(Tidewater.Engine.Logging.LogLevel.Error, "Thrower.Update"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Scene_load_keeps_only_the_roots_that_survive()
    {
        var keep = new SceneObject("GameManager") { SurviveSceneLoads = true };
        // Carries no flag of its own and survives through its parent.
        var kept = new SceneObject("kept child");
        kept.Transform.SetParent(keep.Transform);
        var drop = new SceneObject("level");
        drop.AddComponent<Recorder>();
        // Load destroys the dropped roots before it returns, OnDestroy included; no step follows.
        _loop.Scene.Load("next");
        Assert.True(keep.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.Contains("level.OnDestroy", Calls);
        Assert.Equal([keep], _loop.Scene.RootObjects);
    }
}
