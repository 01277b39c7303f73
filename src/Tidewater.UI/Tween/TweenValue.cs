/*
 * Packs one to four floats into one struct, so UITweener steps numbers and vectors through the
 * same Lerp.
 */
using System.Numerics;

namespace Tidewater.UI.Tween;

/// <summary>The up-to-four numbers a tween moves; one for a number, two or three for vectors.</summary>
public struct TweenValue
{
    public float x, y, z, w;

    public TweenValue(float x, float y = 0, float z = 0, float w = 0)
    {
        this.x = x; this.y = y; this.z = z; this.w = w;
    }

    public Vector2 vec2
    {
        readonly get => new(x, y);
        // Leaves z and w as they were.
        set { x = value.X; y = value.Y; }
    }

    public Vector3 vec3
    {
        readonly get => new(x, y, z);
        set { x = value.X; y = value.Y; z = value.Z; }
    }

    public readonly Vector4 vec4 => new(x, y, z, w);

    /// <summary>
    /// Leaves t unclamped: from 10 to 20, t = 1.2 gives 22.
    /// </summary>
    public static TweenValue Lerp(TweenValue a, TweenValue b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public override readonly string ToString() => $"({x}, {y}, {z}, {w})";
}
