/*
 * Checks the life of a particle system: it emits for its duration, stops once its last particle
 * has died, and starts over when its object is reactivated. Each test makes a loop, then a system
 * through Make, and advances it in frames of 0.1 s.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.Particles;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static ParticleSystem Make(float simulationSpeed)
    {
        var o = new SceneObject("fx");
        // The object stays inactive while the values are set, so the system starts with all of
        // them in place at the final SetActive.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        ps.EmissionRate = 20;
        ps.SimulationSpeed = simulationSpeed;
        o.SetActive(true);
        return ps;
    }

    [Theory]
    // simulation speed → frames of 0.1 s until stopped (1 s of emission + 0.5 s of last particles)
    [InlineData(1f, 15)]
    [InlineData(2f, 8)]
    [InlineData(0.5f, 30)]
    public void Emits_for_its_duration_then_stops_when_the_last_particle_dies(float speed, int framesToStop)
    {
        var loop = new EngineLoop();
        var ps = Make(speed);
        int frames = 0;
        // The run lasts 1.5 simulated seconds, so speed 2 needs 1.5 / 0.2 = 7.5, about 8 frames.
        // The cap of 100 ends the loop if the system never stops.
        while (!ps.IsStopped && frames < 100) { loop.Step(0.1); frames++; }
        Assert.InRange(frames, framesToStop - 1, framesToStop + 1);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_stop_and_restart_on_reactivation()
    {
        var loop = new EngineLoop();
        var ps = Make(1f);
        loop.RunFrames(3, 0.1);
        Assert.True(ps.IsEmitting);
        Assert.InRange(ps.ParticleCount, 5, 7); // 20 per second for 0.3 s
        Assert.All(ps.Particles, p => Assert.True(p.Position.Y >= 0)); // they rise from the object
        Assert.Contains(ps.Particles, p => p.Position.Y > 0);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.False(ps.IsStopped); // its particles still live
        // 0.6 s outlasts the 0.5 s lifetime, so even the youngest particle is gone.
        loop.RunFrames(6, 0.1);
        Assert.True(ps.IsStopped);

        ps.SceneObject.SetActive(false);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsEmitting);
        Assert.Equal(0f, ps.Time);
        loop.Step(0.1);
        Assert.True(ps.ParticleCount > 0);
    }
}
