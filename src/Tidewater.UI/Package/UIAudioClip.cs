using Tidewater.Engine.Audio;

namespace Tidewater.UI.Package;

/// <summary>A package sound: the clip it wraps (null when the resource bundle lacked it).</summary>
public sealed class UIAudioClip
{
    public UIAudioClip(AudioClip? clip) => nativeClip = clip;

    public AudioClip? nativeClip { get; internal set; }

    /// <summary>Seconds, 0 without a clip.</summary>
    public float length => nativeClip?.Length ?? 0;
}
