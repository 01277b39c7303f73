namespace Tidewater.Engine.Audio;

/// <summary>A channel of a mixer: a volume in decibels, under its parent ("Master" at the root).</summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public AudioMixer AudioMixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>"Master/Music/..." from the root.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>This group's own attenuation, decibels (0 = full).</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain through this group and every group above it.</summary>
    public float EffectiveVolume => AudioMixer.DbToLinear(VolumeDb) * (Parent?.EffectiveVolume ?? 1f);

    public override string ToString() => Path;
}
