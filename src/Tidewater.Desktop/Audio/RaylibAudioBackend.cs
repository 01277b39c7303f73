using Raylib_cs;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Logging;

namespace Tidewater.Desktop.Audio;

/// <summary>
/// The audio device through raylib. Each clip is decoded once into a sound; every voice plays on its
/// own alias of it, so one-shots of the same clip overlap. Loops restart themselves in
/// <see cref="Update"/>. Use <see cref="TryCreate"/>: without a sound device it returns null and the
/// host keeps the silent backend.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;
    private bool _disposed;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public required Sound Sound;
        public bool Loop;
        public float Elapsed;
    }

    private RaylibAudioBackend() { }

    /// <summary>Opens the default sound device; null (with a log line) when there is none.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Raylib.CloseAudioDevice();
            Log.Warning("no sound device: sound stays silent");
        }
        catch (Exception e)
        {
            Log.Warning($"sound device failed to open ({e.Message}): sound stays silent");
        }
        return null;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (_disposed || !Decode(clip, out var sound)) return 0;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        int id = ++_next;
        _voices[id] = new Voice { Clip = clip, Sound = alias, Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? v.Elapsed : 0;

    public void Update(float realSeconds)
    {
        foreach (var (id, v) in _voices.ToArray())
        {
            v.Elapsed += realSeconds;
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop)
            {
                v.Elapsed = 0;
                Raylib.PlaySound(v.Sound);
            }
            else Stop(id);
        }
    }

    private bool Decode(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        string? type = clip.Format switch { AudioClipFormat.Wav => ".wav", AudioClipFormat.Ogg => ".ogg", _ => null };
        if (type is null) return false; // made in code: nothing to decode
        var wave = Raylib.LoadWaveFromMemory(type, clip.EncodedData.ToArray());
        if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            Log.Warning($"sound \"{clip.Name}\" could not be decoded by the device");
            Raylib.UnloadWave(wave);
            return false;
        }
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
