namespace Tidewater.Engine.Audio;

/// <summary>
/// The sound device behind the audio model. Voices are numbered by the backend; a voice ends by
/// itself at the end of a clip that does not loop.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> at linear <paramref name="volume"/>; returns the voice id.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetLoop(int voice, bool loop);

    bool IsPlaying(int voice);

    /// <summary>Seconds the voice has played (into the clip for loops); 0 for an ended voice.</summary>
    float GetTime(int voice);

    /// <summary>Called once per frame with real seconds, to advance streams and retire ended voices.</summary>
    void Update(float realSeconds);
}
