namespace Tidewater.Engine.Audio;

/// <summary>
/// The backend when there is no sound device: nothing is heard, but every voice is tracked with its
/// clip, volume and time, and ends when its clip's length has passed in loop time.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, SilentVoice> _voices = new();
    private readonly List<SilentVoice> _history = new();
    private int _next;

    /// <summary>Voices playing now.</summary>
    public IReadOnlyCollection<SilentVoice> Voices => _voices.Values;

    /// <summary>Every voice ever started, as it was started.</summary>
    public IReadOnlyList<SilentVoice> Started => _history;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var v = new SilentVoice(++_next, clip, volume, loop, 0);
        _voices[v.Id] = v;
        _history.Add(v);
        return v.Id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Volume = volume };
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Loop = loop };
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? v.Elapsed : 0;

    public SilentVoice? Voice(int voice) => _voices.GetValueOrDefault(voice);

    public void Update(float realSeconds)
    {
        foreach (var v in _voices.Values.ToArray())
        {
            float t = v.Elapsed + realSeconds;
            float len = v.Clip.Length;
            if (!v.Loop && t >= len) { _voices.Remove(v.Id); continue; }
            if (v.Loop && len > 0) t %= len;
            _voices[v.Id] = v with { Elapsed = t };
        }
    }

    public void Dispose() => _voices.Clear();
}
