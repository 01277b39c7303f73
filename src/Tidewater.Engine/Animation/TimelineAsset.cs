using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Animation;

/// <summary>A timeline as the player holds it: a name and a duration (its tracks are drawn elsewhere, if at all).</summary>
public sealed class TimelineAsset : EngineObject
{
    public TimelineAsset(string name, double duration)
    {
        Name = name;
        Duration = duration >= 0 && double.IsFinite(duration) ? duration : throw new ArgumentOutOfRangeException(nameof(duration));
    }

    public double Duration { get; }
}
