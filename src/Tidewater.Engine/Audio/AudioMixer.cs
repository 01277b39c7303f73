namespace Tidewater.Engine.Audio;

/// <summary>
/// A tree of groups under "Master" and exposed parameters, each bound to one group's volume in
/// decibels (0 = full, -80 = silent).
/// </summary>
public sealed class AudioMixer
{
    public const string MasterName = "Master";
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new();
    private readonly Dictionary<string, float> _defaults = new();

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, MasterName, null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, in the order they were added (Master first).</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.AudioMixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    /// <summary>Exposes <paramref name="group"/>'s volume as <paramref name="parameter"/>, starting at <paramref name="defaultDb"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group, float defaultDb = 0f)
    {
        if (group.AudioMixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _exposed[parameter] = group;
        _defaults[parameter] = defaultDb;
        group.VolumeDb = Clamp(defaultDb);
    }

    /// <summary>
    /// Groups whose path matches <paramref name="subPath"/>: the group named by it and all groups below,
    /// depth first. "Master" gives the whole tree with Master at index 0.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var result = new List<AudioMixerGroup>();
        void Walk(AudioMixerGroup g, bool inside)
        {
            bool match = inside || g.Path == subPath || g.Path.EndsWith("/" + subPath, StringComparison.Ordinal) || g.Name == subPath;
            if (match) result.Add(g);
            foreach (var c in g.Children) Walk(c, match);
        }
        Walk(Master, string.IsNullOrEmpty(subPath));
        return result.ToArray();
    }

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..20); false when no such parameter.</summary>
    public bool SetFloat(string name, float valueDb)
    {
        if (!_exposed.TryGetValue(name, out var g) || !float.IsFinite(valueDb)) return false;
        g.VolumeDb = Clamp(valueDb);
        return true;
    }

    public bool GetFloat(string name, out float valueDb)
    {
        valueDb = 0;
        if (!_exposed.TryGetValue(name, out var g)) return false;
        valueDb = g.VolumeDb;
        return true;
    }

    /// <summary>Back to the parameter's default.</summary>
    public bool ClearFloat(string name) => _defaults.TryGetValue(name, out var d) && SetFloat(name, d);

    /// <summary>Decibels to gain; -80 and below is silence.</summary>
    public static float DbToLinear(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);

    private static float Clamp(float db) => Math.Clamp(db, -80f, 20f);
}
