using Tidewater.Engine.Logging;

namespace Tidewater.Engine.Audio;

/// <summary>
/// Mixes voices into one interleaved stereo stream at <see cref="SampleRate"/>: each voice's clip is decoded
/// a block at a time, resampled linearly, scaled by its gain (the source's volume through its mixer group
/// and every group above) and summed; the sum is clipped to [-1, 1]. Mono clips sound on both sides.
/// Used by every audible backend: the device ones feed its output to the sound card, the offline one keeps it.
/// </summary>
public sealed class SoftwareMixer : IDisposable
{
    private const int BlockFrames = 1024;
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public SoftwareMixer(int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Voices sounding now.</summary>
    public int VoiceCount => _voices.Count;

    private sealed class Voice(AudioClip clip, ClipStream stream, float gain, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public readonly ClipStream Stream = stream;
        public readonly float[] Block = new float[SoftwareMixer.BlockFrames * stream.Channels];
        public float Gain = gain;
        public bool Loop = loop;
        public int Filled, BlockIndex;
        public float CurL, CurR, NextL, NextR;
        public double Frac;
        public bool Exhausted, Ended;
        public long SourceFrames;
    }

    /// <summary>Starts a voice; 0 (and a log line) when the clip cannot be decoded.</summary>
    public int Play(AudioClip clip, float gain, bool loop)
    {
        var stream = ClipStream.Open(clip, out var error);
        if (stream is null)
        {
            Log.Warning($"sound \"{clip.Name}\" cannot be played: {error}");
            return 0;
        }

        var v = new Voice(clip, stream, Math.Max(0, gain), loop);
        Advance(v); // cur = first frame
        Advance(v); // next = second frame
        v.SourceFrames = 0;
        if (v.Ended) { stream.Dispose(); return 0; }
        int id = ++_next;
        _voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) v.Stream.Dispose();
    }

    public void SetGain(int voice, float gain)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Gain = Math.Max(0, gain);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    /// <summary>Seconds into the clip (the position within the loop for looping voices).</summary>
    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Stream.SampleRate <= 0) return 0;
        return (float)(v.SourceFrames / (double)v.Stream.SampleRate);
    }

    /// <summary>Renders <paramref name="stereo"/>.Length / 2 frames of the mix; voices that end are retired.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        List<int>? ended = null;
        foreach (var (id, v) in _voices)
        {
            double step = (double)v.Stream.SampleRate / SampleRate;
            float g = v.Gain;
            for (int f = 0; f < frames && !v.Ended; f++)
            {
                float t = (float)v.Frac;
                stereo[2 * f] += (v.CurL + (v.NextL - v.CurL) * t) * g;
                stereo[2 * f + 1] += (v.CurR + (v.NextR - v.CurR) * t) * g;
                v.Frac += step;
                while (v.Frac >= 1 && !v.Ended)
                {
                    v.Frac -= 1;
                    Advance(v);
                }
            }

            if (v.Ended) (ended ??= new()).Add(id);
        }

        if (ended is not null)
            foreach (var id in ended) Stop(id);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    // Moves a voice on by one source frame: cur takes next, next is read from the block (refilled as needed).
    private static void Advance(Voice v)
    {
        if (v.Exhausted && !v.Loop)
        {
            // The last real frame has been heard.
            v.Ended = true;
            return;
        }

        v.CurL = v.NextL;
        v.CurR = v.NextR;
        v.SourceFrames++;
        if (v.BlockIndex >= v.Filled && !Refill(v))
        {
            v.NextL = v.NextR = 0;
            v.Exhausted = true;
            return;
        }

        int ch = v.Stream.Channels, i = v.BlockIndex * ch;
        v.NextL = v.Block[i];
        v.NextR = ch > 1 ? v.Block[i + 1] : v.NextL;
        v.BlockIndex++;
    }

    private static bool Refill(Voice v)
    {
        v.BlockIndex = 0;
        v.Filled = v.Stream.Read(v.Block);
        if (v.Filled > 0) return true;
        if (!v.Loop) return false;
        v.Stream.Rewind();
        v.SourceFrames = 0;
        v.Filled = v.Stream.Read(v.Block);
        return v.Filled > 0;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.Stream.Dispose();
        _voices.Clear();
    }
}
