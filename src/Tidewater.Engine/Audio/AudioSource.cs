using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Audio;

/// <summary>
/// Plays clips on the audio device: one main voice (<see cref="Clip"/>, <see cref="Play"/>,
/// <see cref="Stop"/>, <see cref="IsPlaying"/>) and any number of one-shots. The heard volume is
/// volume × the output group's gain through its parents, or 0 when muted.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [TemplateField] private AudioClip? clip;
    [TemplateField] private bool loop;
    [TemplateField] private float volume = 1f;
    [TemplateField] private bool mute;
    [TemplateField] private bool playOnAwake;
    [TemplateField] private AudioMixerGroup? outputAudioMixerGroup;
    private int _voice;
    private readonly List<(int Voice, float Scale)> _oneShots = new();
    private AudioSystem? _system;

    public AudioClip? Clip { get => clip; set => clip = value; }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (_voice != 0) AudioSystem.Backend.SetLoop(_voice, value); }
    }

    /// <summary>0 to 1.</summary>
    public float Volume { get => volume; set { volume = Math.Clamp(value, 0f, 1f); Refresh(); } }

    public bool Mute { get => mute; set { mute = value; Refresh(); } }

    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public AudioMixerGroup? OutputAudioMixerGroup { get => outputAudioMixerGroup; set { outputAudioMixerGroup = value; Refresh(); } }

    /// <summary>The main voice is sounding (one-shots do not count).</summary>
    public bool IsPlaying => _voice != 0 && AudioSystem.Backend.IsPlaying(_voice);

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _voice != 0 ? AudioSystem.Backend.GetTime(_voice) : 0;

    /// <summary>What the device is told: volume × group gain, 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0 : volume * (outputAudioMixerGroup?.EffectiveVolume ?? 1f);

    /// <summary>Starts the clip from the beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        StopMain();
        if (clip is null || !clip.IsAlive) return;
        _voice = AudioSystem.Backend.Play(clip, EffectiveVolume, loop);
    }

    /// <summary>Stops the main voice and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var (v, _) in _oneShots) AudioSystem.Backend.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>One-shots of this source still sounding.</summary>
    public int PlayingOneShots => _oneShots.Count(v => AudioSystem.Backend.IsPlaying(v.Voice));

    /// <summary>Plays <paramref name="oneShot"/> once over whatever is playing, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !oneShot.IsAlive) return;
        _oneShots.RemoveAll(v => !AudioSystem.Backend.IsPlaying(v.Voice));
        _oneShots.Add((AudioSystem.Backend.Play(oneShot, EffectiveVolume * volumeScale, false), volumeScale));
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at a world position on a temporary object ("One shot audio"),
    /// destroyed when the clip has finished. Returns that source (null without a clip).
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || !clip.IsAlive) return null;
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = Math.Clamp(volume, 0f, 1f);
        s._destroyWhenDone = true;
        s.Play();
        return s;
    }

    private bool _destroyWhenDone;

    internal void Refresh()
    {
        if (!IsAlive) return;
        var backend = AudioSystem.Backend;
        if (_voice != 0)
        {
            if (backend.IsPlaying(_voice)) backend.SetVolume(_voice, EffectiveVolume);
            else _voice = 0;
        }
        foreach (var (v, scale) in _oneShots) backend.SetVolume(v, EffectiveVolume * scale);
        if (_destroyWhenDone && _voice == 0) Destroy(SceneObject);
    }

    private void StopMain()
    {
        if (_voice == 0) return;
        AudioSystem.Backend.Stop(_voice);
        _voice = 0;
    }

    protected internal override void OnAttached()
    {
        _system = AudioSystem.Current;
        _system?.Add(this);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && !IsPlaying) Play();
    }

    protected override void OnDisable()
    {
        StopMain();
        foreach (var (v, _) in _oneShots) AudioSystem.Backend.Stop(v);
        _oneShots.Clear();
    }

    protected internal override void OnRemoved() => _system?.Remove(this);
}
