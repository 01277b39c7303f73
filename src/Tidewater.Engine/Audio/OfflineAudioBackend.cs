namespace Tidewater.Engine.Audio;

/// <summary>
/// A backend that hears everything and keeps it: each <see cref="Update"/> renders that many seconds of the
/// mix into <see cref="Output"/> (interleaved stereo at <see cref="SampleRate"/>), so tests can measure what a
/// scene sounds like. Keeps at most <see cref="MaxSeconds"/> of output; later frames are mixed and dropped.
/// </summary>
public sealed class OfflineAudioBackend : IAudioBackend
{
    private readonly SoftwareMixer _mixer;
    private readonly List<float> _output = new();
    private float[] _chunk = [];
    private double _pending;

    public OfflineAudioBackend(int sampleRate = 22050, double maxSeconds = 600)
    {
        _mixer = new SoftwareMixer(sampleRate);
        MaxSeconds = maxSeconds;
    }

    public int SampleRate => _mixer.SampleRate;

    public double MaxSeconds { get; }

    /// <summary>The rendered mix so far, interleaved stereo.</summary>
    public IReadOnlyList<float> Output => _output;

    /// <summary>Seconds rendered so far.</summary>
    public double RenderedSeconds => _output.Count / 2.0 / SampleRate;

    public int VoiceCount => _mixer.VoiceCount;

    /// <summary>Root mean square of the output between two times, both channels.</summary>
    public double Rms(double fromSeconds, double toSeconds)
    {
        int a = Math.Clamp((int)(fromSeconds * SampleRate) * 2, 0, _output.Count);
        int b = Math.Clamp((int)(toSeconds * SampleRate) * 2, a, _output.Count);
        if (b == a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += _output[i] * (double)_output[i];
        return Math.Sqrt(sum / (b - a));
    }

    public int Play(AudioClip clip, float volume, bool loop) => _mixer.Play(clip, volume, loop);

    public void Stop(int voice) => _mixer.Stop(voice);

    public void SetVolume(int voice, float volume) => _mixer.SetGain(voice, volume);

    public void SetLoop(int voice, bool loop) => _mixer.SetLoop(voice, loop);

    public bool IsPlaying(int voice) => _mixer.IsPlaying(voice);

    public float GetTime(int voice) => _mixer.GetTime(voice);

    public void Update(float realSeconds)
    {
        _pending += Math.Max(0, realSeconds) * SampleRate;
        int frames = (int)_pending;
        _pending -= frames;
        if (frames == 0) return;
        if (_chunk.Length < frames * 2) _chunk = new float[frames * 2];
        var span = _chunk.AsSpan(0, frames * 2);
        _mixer.Render(span);
        int room = (int)Math.Max(0, MaxSeconds * SampleRate * 2 - _output.Count);
        for (int i = 0; i < Math.Min(room, span.Length); i++) _output.Add(span[i]);
    }

    public void Dispose() => _mixer.Dispose();
}
