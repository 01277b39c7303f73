using System.Numerics;

namespace Tidewater.Engine.Gestures;

/// <summary>A finger as a recogniser follows it: where and when it went down, where it is now.</summary>
public sealed class TrackedTouch
{
    internal TrackedTouch(int id, Vector2 position, double time)
    {
        Id = id;
        Start = Previous = Position = position;
        StartTime = time;
    }

    public int Id { get; }
    public Vector2 Start { get; }
    public Vector2 Previous { get; internal set; }
    public Vector2 Position { get; internal set; }
    public double StartTime { get; }

    /// <summary>Lifted (or cancelled) this frame; dropped after the frame's processing.</summary>
    public bool Lifted { get; internal set; }

    /// <summary>Farthest it has been from where it went down.</summary>
    public float MaxTravel { get; internal set; }
}
