using System.Numerics;

namespace Tidewater.Engine.Gestures;

/// <summary>What a recogniser sees of one frame beyond its touches: the real clock, the wheel, the pointer.</summary>
public readonly record struct GestureFrame(double Time, float Scroll, Vector2 MousePosition, bool ScrollOverUi);
