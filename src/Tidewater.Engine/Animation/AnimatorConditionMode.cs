namespace Tidewater.Engine.Animation;

/// <summary>How a transition condition compares an integer parameter with its threshold.</summary>
public enum AnimatorConditionMode
{
    Equals,
    NotEqual,
    Greater,
    Less,
}
