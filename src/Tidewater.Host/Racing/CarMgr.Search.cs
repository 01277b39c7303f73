using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Racing;

// The front-car search over every car below the racing root (the caller's grandparent).
public partial class CarMgr
{
    private readonly Stack<Transform> m_walk = new();

    /// <summary>
    /// The cars (kinds 0 to 3, with a box collider, the caller excepted) whose boxes reach into the band
    /// <paramref name="width"/> wide and <paramref name="height"/> high that starts at <paramref name="pos"/>
    /// and goes up; <paramref name="nearestCarMgr"/> is the one whose bottom is lowest.
    /// </summary>
    public List<CarMgr> GetFrontCar(Vector3 pos, float width, float height, out CarMgr? nearestCarMgr)
    {
        var found = new List<CarMgr>();
        FindFrontCars(pos, width, height, found, out nearestCarMgr);
        return found;
    }

    internal void FindFrontCars(Vector3 pos, float width, float height, List<CarMgr> found, out CarMgr? nearest)
    {
        CollectCars(found);
        nearest = null;
        var nearestBottom = float.PositiveInfinity;
        var kept = 0;
        for (var i = 0; i < found.Count; i++)
        {
            var car = found[i];
            if (car == this || car.carType > HeavyTrafficType)
                continue;
            var box = car.GetComponent<BoxCollider2D>();
            if (box is null)
                continue;
            var t = car.Transform;
            var p = t.Position;
            var k = t.LossyScale;
            var size = box.Size;
            var off = box.Offset;
            var cy = p.Y + off.Y * k.Y;
            var top = cy + size.Y * k.Y / 2;
            var bottom = cy - size.Y * k.Y / 2;
            if (top < pos.Y || bottom - pos.Y > height)
                continue;
            var reach = width / 2 + size.X * k.X / 2 + 0.05f;
            var gap = MathF.Abs(p.X + off.X * k.X - pos.X);
            if (!(SevenDigits(gap) < SevenDigits(reach)))
                continue;
            found[kept++] = car;
            if (bottom < nearestBottom)
            {
                nearestBottom = bottom;
                nearest = car;
            }
        }
        found.RemoveRange(kept, found.Count - kept);
    }

    /// <summary>Every active car below the racing root, in scene order.</summary>
    internal void CollectCars(List<CarMgr> into)
    {
        into.Clear();
        var root = Transform.Parent?.Parent;
        if (root is null)
            return;
        var walk = m_walk;
        walk.Clear();
        for (var i = root.ChildCount - 1; i >= 0; i--)
            walk.Push(root.GetChild(i));
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            var so = t.SceneObject;
            if (!so.ActiveInHierarchy)
                continue;
            var car = so.GetComponent<CarMgr>();
            if (car is not null && car.IsAlive)
                into.Add(car);
            for (var i = t.ChildCount - 1; i >= 0; i--)
                walk.Push(t.GetChild(i));
        }
    }

    // Rounds to seven significant decimal digits, so a distance that equals the reach up to float noise
    // compares as equal.
    private static double SevenDigits(float value)
    {
        double v = value;
        if (v == 0 || !double.IsFinite(v))
            return v;
        var digits = (int)Math.Floor(Math.Log10(Math.Abs(v))) + 1;
        var scale = Math.Pow(10, 7 - digits);
        return Math.Round(v * scale, MidpointRounding.AwayFromZero) / scale;
    }
}
