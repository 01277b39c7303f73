/*
 * Checks the effect components for scale, speed, looping, delay, automatic end and sorting order
 * by running engine frames and reading the scene afterwards. Most of the scale and ending tests
 * build a small inactive effect, set its components up and then activate it, because settings are
 * read when components wake or run their first frames. Frames last 0.02 seconds unless a test says
 * otherwise, so 50 frames make one second. The host scope supplies the loop and is disposed after
 * each test.
 */
using System.Numerics;
using Tidewater.Engine.Animation;
using Tidewater.Engine.Particles;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Effects;

namespace Tidewater.Host.Tests.Effects;

public sealed class EffectComponentTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private void Frames(int n, double dt = 0.02) => _scope.Loop.RunFrames(n, dt);

    private static AnimatorController Controller() => AnimatorController.FromJson(
        """{ "clips": [ { "name": "glow", "length": 1, "loop": true } ], "states": [ { "name": "Glow", "clip": "glow" } ] }""");

    /// <summary>An inactive effect with a particle child and a sprite child, so the test can configure it before it wakes.</summary>
    private static (SceneObject Root, ParticleSystem Particles, Animator Anim, SceneObject Sprite) Effect()
    {
        var root = new SceneObject("effect");
        // Deactivated before the children are attached, so nothing below the root wakes until the
        // test activates it.
        root.SetActive(false);
        var sparks = new SceneObject("sparks");
        sparks.Transform.SetParent(root.Transform);
        var ps = sparks.AddComponent<ParticleSystem>();
        var sprite = new SceneObject("halo");
        sprite.Transform.SetParent(root.Transform);
        sprite.AddComponent<SpriteRenderer>();
        var anim = sprite.AddComponent<Animator>();
        anim.Controller = Controller();
        return (root, ps, anim, sprite);
    }

    [Fact]
    public void Scale_goes_to_particle_children_and_not_to_sprite_children()
    {
        var (root, ps, _, sprite) = Effect();
        var scale = root.AddComponent<EffectScale>();
        scale.Scale = new Vector3(2, 2, 2);
        root.SetActive(true);
        // The scale set before activation is in place at once, with no frame run. A later change,
        // as below, is picked up by the next frame.
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);
        Assert.Equal(new Vector3(2), ps.Transform.LocalScale);
        Assert.Equal(Vector3.One, sprite.Transform.LocalScale);

        scale.Scale = new Vector3(3, 1, 1);
        Frames(1);
        Assert.Equal(new Vector3(3, 1, 1), ps.Transform.LocalScale);
        Assert.Equal(Vector3.One, sprite.Transform.LocalScale);
    }

    [Fact]
    public void Speed_multiplies_particles_and_animators_each_time_it_changes()
    {
        var (root, ps, anim, _) = Effect();
        var scale = root.AddComponent<EffectScale>();
        root.SetActive(true);
        Frames(1);
        Assert.Equal(1f, ps.SimulationSpeed);
        // Each change multiplies the speed the targets already have, it does not replace it: 1 x 2
        // = 2, then 2 x 1 = 2, then 2 x 3 = 6. Setting Speed back to 1 therefore does not undo an
        // earlier change, and frames without a change multiply nothing.
        scale.Speed = 2;
        Frames(1);
        Assert.Equal((2f, 2f), (ps.SimulationSpeed, anim.Speed));
        Frames(3);
        Assert.Equal((2f, 2f), (ps.SimulationSpeed, anim.Speed));
        scale.Speed = 1;
        Frames(1);
        Assert.Equal((2f, 2f), (ps.SimulationSpeed, anim.Speed));
        scale.Speed = 3;
        Frames(1);
        Assert.Equal((6f, 6f), (ps.SimulationSpeed, anim.Speed));
    }

    [Theory]
    [InlineData(true, 0f, false)]
    [InlineData(true, -1f, false)]
    [InlineData(false, 2f, false)]
    [InlineData(true, 2f, true)]
    public void The_restart_loop_runs_only_with_auto_loop_and_a_positive_time(bool autoLoop, float loopTime, bool runs)
    {
        var (root, ps, _, _) = Effect();
        var scale = root.AddComponent<EffectScale>();
        scale.AutoLoop = autoLoop;
        scale.LoopTime = loopTime;
        root.SetActive(true);
        Frames(1);
        Assert.Equal(runs, scale.IsLooping);
        // Stopped and cleared by hand, so the system can only be playing at the end if the loop
        // restarted it.
        ps.Stop(clear: true);
        Frames(110);   // 2.2 s: one restart when the loop runs
        Assert.Equal(runs, ps.IsPlaying);
    }

    // At half speed a game-time delay takes twice the frames; a real-time one does not.
    [Theory]
    [InlineData(0f, true, 1)]
    [InlineData(-2f, false, 1)]
    [InlineData(0.5f, false, 50)]
    [InlineData(0.5f, true, 25)]
    public void Children_appear_after_the_delay(float delay, bool realTime, int framesUntilShown)
    {
        var root = new SceneObject("effect");
        root.SetActive(false);
        var child = new SceneObject("burst");
        child.Transform.SetParent(root.Transform);
        var d = root.AddComponent<EffectDelay>();
        d.delayTime = delay;
        d.ignoreTimeScale = realTime;
        root.SetActive(true);
        // Each 0.02 second frame now advances game time by 0.01 seconds. A delay of 0.5 then takes
        // 0.5 / 0.01 = 50 frames in game time but 0.5 / 0.02 = 25 in real time, and a zero or
        // negative delay ends in the first frame.
        Engine.Loop.Time.TimeScale = 0.5f;
        try
        {
            int frames = 0;
            // At least one frame runs before the child is checked. The cap of 300 turns a child
            // that never appears into a failed range check instead of an endless loop.
            do
            {
                Frames(1);
                frames++;
            }
            while (!child.ActiveSelf && frames < 300);
            // One frame of slack either way absorbs rounding in the summed frame times.
            Assert.InRange(frames, framesUntilShown - 1, framesUntilShown + 1);
            Assert.True(d.Done);
        }
        finally
        {
            // The time scale is static, so a value left behind would slow the tests that run
            // later.
            Engine.Loop.Time.TimeScale = 1f;
        }

        // A restart hides the children again and sets activeTool, and stop clears that flag.
        d.restart();
        Assert.False(child.ActiveSelf);
        Assert.True(d.activeTool);
        d.stop();
        Assert.False(d.activeTool);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_effect_without_particles_ends_in_its_first_frame(bool destroy)
    {
        var root = new SceneObject("effect");
        var auto = root.AddComponent<EffectAutoDestruction>();
        int calls = 0;
        auto.Initialize(() => calls++, destroy);
        Frames(3);
        // Three frames run but the callback must come once, so the component may not fire again
        // after its effect has ended.
        Assert.Equal(1, calls);
        // With destroy set the object is gone. Otherwise it stays alive and is only deactivated,
        // ready to be used again.
        Assert.Equal(destroy, !root.IsAlive);
        if (!destroy)
            Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void An_effect_ends_once_every_particle_system_has_stopped()
    {
        var (root, ps, _, _) = Effect();
        var auto = root.AddComponent<EffectAutoDestruction>();
        int calls = 0;
        auto.Initialize(() => calls++, false);
        // Emission lasts 0.5 seconds and a particle lives 0.2, so the system is done by about 0.7
        // seconds. The first check falls at 10 x 0.02 = 0.2 seconds and the second at 50 x 0.02 =
        // 1 second.
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = 0.2f;
        root.SetActive(true);
        Frames(10);
        Assert.Equal(0, calls);
        Frames(40);
        Assert.Equal(1, calls);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_effect_still_goes()
    {
        var root = new SceneObject("effect");
        // The exception must not escape the frame or keep the object from being destroyed.
        root.AddComponent<EffectAutoDestruction>().Initialize(() => throw new InvalidOperationException("boom"), true);
        Frames(2);
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void The_sorting_object_sets_its_renderer_order()
    {
        var own = new SceneObject("own");
        var sr = own.AddComponent<SpriteRenderer>();
        own.AddComponent<EffectSortingObject>().sortIndex = 42;
        var other = new SceneObject("other");
        var preset = new SceneObject("target").AddComponent<SpriteRenderer>();
        var s = other.AddComponent<EffectSortingObject>();
        s.sortIndex = 7;
        s.r = preset;
        // This object has neither a renderer of its own nor one assigned, and the frame must still
        // complete without an exception.
        new SceneObject("none").AddComponent<EffectSortingObject>().sortIndex = 3;
        Frames(1);
        Assert.Equal((42, 7), (sr.SortingOrder, preset.SortingOrder));
    }
}
