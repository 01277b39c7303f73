namespace Tidewater.Engine.Gestures;

/// <summary>Which way a swipe went (screen directions, y up).</summary>
public enum SwipeGestureRecognizerDirection
{
    Any,
    Left,
    Right,
    Up,
    Down,
}
