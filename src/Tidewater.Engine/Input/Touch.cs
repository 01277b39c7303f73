using System.Numerics;

namespace Tidewater.Engine.Input;

/// <summary>One finger (or the mouse acting as one) in one frame. Positions are screen pixels, y up from the bottom.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime, int TapCount = 1);
