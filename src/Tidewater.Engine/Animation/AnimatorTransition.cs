namespace Tidewater.Engine.Animation;

/// <summary>
/// A switch to <see cref="Destination"/> when every condition holds and, with an exit time, once the
/// current state's normalised time has reached it. Switches are immediate (no blending).
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination, IEnumerable<AnimatorCondition>? conditions = null, float? exitTime = null)
    {
        Destination = destination;
        Conditions = (conditions ?? []).ToArray();
        ExitTime = exitTime;
    }

    public string Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Normalised time of the source state at which the transition may fire; null for any time.</summary>
    public float? ExitTime { get; }
}
