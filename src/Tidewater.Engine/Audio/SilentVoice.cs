namespace Tidewater.Engine.Audio;

/// <summary>What the silent backend knows of a voice: what, how loud, looping, for how long.</summary>
public sealed record SilentVoice(int Id, AudioClip Clip, float Volume, bool Loop, float Elapsed);
