using System.Numerics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Particles;

/// <summary>
/// Emits particles for <see cref="Duration"/> seconds (forever when looping), moves and ages them, and
/// counts as stopped once it no longer emits and every particle has died. Simulation only: the live
/// particles are there for a renderer to draw. It restarts from the beginning each time its object is
/// activated (when <see cref="PlayOnAwake"/> is set).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [TemplateField] private float duration = 1f;
    [TemplateField] private bool looping;
    [TemplateField] private bool playOnAwake = true;
    [TemplateField] private float startLifetime = 1f;
    [TemplateField] private float startSpeed = 1f;
    [TemplateField] private float emissionRate = 10f;
    [TemplateField] private int maxParticles = 1000;
    [TemplateField] private float simulationSpeed = 1f;

    private readonly List<Particle> _particles = new();
    private Random _random = new(1);
    private float _emitDebt;
    private bool _playing, _paused;

    public float Duration { get => duration; set => duration = MathF.Max(0, value); }
    public bool Loop { get => looping; set => looping = value; }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public float StartLifetime { get => startLifetime; set => startLifetime = MathF.Max(0, value); }
    public float StartSpeed { get => startSpeed; set => startSpeed = value; }

    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get => emissionRate; set => emissionRate = MathF.Max(0, value); }

    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Max(0, value); }

    /// <summary>Multiplies the time the system runs on (effects scale it).</summary>
    public float SimulationSpeed { get => simulationSpeed; set => simulationSpeed = MathF.Max(0, value); }

    /// <summary>Seconds since the system (re)started playing, scaled by the simulation speed.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _playing && (looping || Time < duration);

    /// <summary>Not emitting and no particle alive.</summary>
    public bool IsStopped => !IsEmitting && _particles.Count == 0;

    public int ParticleCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Starts from the beginning unless already playing; resumes when paused.</summary>
    public void Play()
    {
        if (_paused) { _paused = false; return; }
        if (_playing && IsEmitting) return;
        Restart();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> every particle goes at once.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _paused = false;
        if (clear) _particles.Clear();
    }

    public void Pause() { if (_playing) _paused = true; }

    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        for (int i = 0; i < count && _particles.Count < maxParticles; i++)
        {
            // Up a cone of about 25 degrees around the object's up axis.
            float angle = (float)(_random.NextDouble() * 2 - 1) * 0.45f;
            var up = Transform.Up;
            var side = Transform.Right;
            var dir = Vector3.Normalize(up * MathF.Cos(angle) + side * MathF.Sin(angle));
            _particles.Add(new Particle(origin, dir * startSpeed, 0, startLifetime));
        }
    }

    /// <summary>Moves the simulation on by <paramref name="seconds"/> of game time (before the simulation speed).</summary>
    public void Simulate(float seconds)
    {
        if (_paused || seconds <= 0) return;
        float dt = seconds * simulationSpeed;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!_playing) return;
        float emitting = looping ? dt : MathF.Max(0, MathF.Min(Time + dt, duration) - Time);
        Time += dt;
        _emitDebt += emitting * emissionRate;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        if (n > 0) Emit(n);
        if (!looping && Time >= duration) _playing = false;
    }

    private void Restart()
    {
        _particles.Clear();
        _random = new Random(InstanceId);
        Time = 0;
        _emitDebt = 0;
        _playing = true;
        _paused = false;
    }

    protected override void OnEnable()
    {
        if (playOnAwake) Restart();
    }

    protected override void OnDisable() => Stop(clear: true);

    protected override void Update() => Simulate(Engine.Loop.Time.DeltaTime);
}
