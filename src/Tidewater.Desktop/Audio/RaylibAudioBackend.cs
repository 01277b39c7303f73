using Raylib_cs;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Logging;

namespace Tidewater.Desktop.Audio;

/// <summary>
/// The audio device through raylib: one float stereo stream that the <see cref="SoftwareMixer"/> fills with
/// the mix of every voice, each at its source's gain through its mixer groups. Clips are decoded a block at
/// a time as they play, never whole. Use <see cref="TryCreate"/>: without a sound device it returns null and
/// the host keeps the silent backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int SampleRate = 44100;
    private const int BufferFrames = 2048;
    private readonly SoftwareMixer _mixer = new(SampleRate);
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioBackend(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default sound device; null (with a log line) when there is none.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
                if (Raylib.IsAudioStreamValid(stream))
                {
                    var backend = new RaylibAudioBackend(stream);
                    backend.Feed();
                    Raylib.PlayAudioStream(stream);
                    return backend;
                }

                Log.Warning("sound device has no output stream: sound stays silent");
            }
            else
            {
                Log.Warning("no sound device: sound stays silent");
            }

            Raylib.CloseAudioDevice();
        }
        catch (Exception e)
        {
            Log.Warning($"sound device failed to open ({e.Message}): sound stays silent");
        }

        return null;
    }

    public int Play(AudioClip clip, float volume, bool loop) => _disposed ? 0 : _mixer.Play(clip, volume, loop);

    public void Stop(int voice) => _mixer.Stop(voice);

    public void SetVolume(int voice, float volume) => _mixer.SetGain(voice, volume);

    public void SetLoop(int voice, bool loop) => _mixer.SetLoop(voice, loop);

    public bool IsPlaying(int voice) => _mixer.IsPlaying(voice);

    public float GetTime(int voice) => _mixer.GetTime(voice);

    /// <summary>Tops up the device's buffers with the next part of the mix.</summary>
    public void Update(float realSeconds)
    {
        if (!_disposed) Feed();
    }

    private void Feed()
    {
        // Each processed buffer is refilled with the next block; a stalled frame is heard as a gap, not a crash.
        for (int n = 0; n < 4 && Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            _mixer.Render(_buffer);
            fixed (float* p = _buffer)
                Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _mixer.Dispose();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
