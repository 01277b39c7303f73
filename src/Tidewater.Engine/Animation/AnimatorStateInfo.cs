namespace Tidewater.Engine.Animation;

/// <summary>The current state of a layer: which state, how far (1 = one full pass of its clip), how long.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
