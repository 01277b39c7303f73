namespace Tidewater.Engine.Animation;

/// <summary>A named state of a controller: the clip it plays, its speed and its transitions.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, float speed = 1f, IEnumerable<AnimatorTransition>? transitions = null)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
        Transitions = (transitions ?? []).ToArray();
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
}
