/*
 * Holds a mutable pair of floats whose operators return a new Point and leave their operands
 * unchanged.
 */
namespace Tidewater.Host.Map;

/// <summary>A 2D point of floats with component-wise sums and whole-number scaling.</summary>
public class Point
{
    public float X;
    public float Y;

    public Point()
    {
    }

    public Point(float x, float y)
    {
        X = x;
        Y = y;
    }

    /// <summary>
    /// Point is a class, so a += b makes a refer to a new object, while other references still see
    /// the old sums.
    /// </summary>
    public static Point operator +(Point one, Point two) => new(one.X + two.X, one.Y + two.Y);

    public static Point operator -(Point one, Point two) => new(one.X - two.X, one.Y - two.Y);

    public static Point operator *(Point one, int two) => new(one.X * two, one.Y * two);

    public static Point operator *(int one, Point two) => new(two.X * one, two.Y * one);

    public override string ToString() => X + "," + Y;
}
