using System.Numerics;

namespace Tidewater.Engine.Physics;

/// <summary>Plain polygon geometry used by the point tests (no physics engine involved).</summary>
internal static class Polygon2D
{
    // Points this close to an edge count as on it; well below any game distance, well above float noise.
    public const float EdgeTolerance = 1e-4f;

    /// <summary>Inside or on the boundary (even-odd rule for the interior).</summary>
    public static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        int n = poly.Length;
        if (n < 3) return false;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            if (DistanceToSegment(p, a, b) <= EdgeTolerance) return true;
            if ((b.Y > p.Y) != (a.Y > p.Y))
            {
                float x = (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X;
                if (p.X < x) inside = !inside;
            }
        }
        return inside;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        float area = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            area += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return area / 2;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n < 3) return false;
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            var c = poly[(i + 2) % n];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }
}
