using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Animation;

/// <summary>
/// A named stretch of animation time. Clips are shared by every animator whose controller uses them,
/// and so are their events.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length > 0 && float.IsFinite(length) ? length : throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts a positive time");
        IsLooping = loop;
    }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    public bool IsLooping { get; set; }

    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event (kept in time order).</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = _events.FindLastIndex(x => x.Time <= e.Time);
        _events.Insert(i + 1, e);
    }

    public void ClearEvents() => _events.Clear();
}
