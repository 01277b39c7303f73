using System.Runtime.CompilerServices;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Audio;

/// <summary>
/// The process's audio device (<see cref="Backend"/>, silent until the host installs a real one) and,
/// per loop, a system at <see cref="LoopPhase.AfterUpdate"/> that advances the device by real frame
/// time and keeps every source's voice volume in step with its mixer group. A loop gets its system
/// with its first audio source.
/// </summary>
public sealed class AudioSystem : ILoopSystem
{
    private static readonly ConditionalWeakTable<EngineLoop, AudioSystem> s_systems = new();
    private static IAudioBackend s_backend = new SilentAudioBackend();
    private readonly List<AudioSource> _sources = new();

    private AudioSystem(EngineLoop loop) => loop.AddSystem(LoopPhase.AfterUpdate, this);

    /// <summary>The device; replacing it does not move voices already playing on the old one.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static AudioSystem For(EngineLoop loop) => s_systems.GetValue(loop, static l => new AudioSystem(l));

    public static AudioSystem? Current => EngineLoop.Current is { } l ? For(l) : null;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    public void Run(EngineLoop loop)
    {
        // Volumes first, so a change made during this frame is heard in the part of the mix rendered now.
        foreach (var s in _sources.ToArray()) s.Refresh();
        s_backend.Update(Time.UnscaledDeltaTime);
    }
}
