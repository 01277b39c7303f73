namespace Tidewater.Engine.Gestures;

/// <summary>Where a recogniser is in its gesture.</summary>
public enum GestureRecognizerState
{
    /// <summary>Watching the touches; nothing recognised yet.</summary>
    Possible,
    Began,
    Executing,
    Ended,
    /// <summary>The touches cannot make this gesture any more (until they are all lifted).</summary>
    Failed,
}
