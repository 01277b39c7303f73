using System.Numerics;
using Tidewater.Engine.Physics;

namespace Tidewater.Host.Sea;

// Walls to blocked cells. Polygons block every cell whose 9 x 9 sample points (0.1 apart, reaching 0.4
// from the centre) touch them; a box blocks only the first cell of the scan whose centre it holds, and
// is switched off at once.
public partial class CameraForSea
{
    /// <summary>Turns the wall shapes below <see cref="walls"/> into the sea map's blocked cells.</summary>
    public void CreateObstacle()
    {
        if (walls is null || !walls.IsAlive || seaMapObj is not { IsAlive: true } map)
            return;
        map.CleareObstacle();
        var w = map.mapWidth;
        var h = map.mapHeight;

        var polygons = walls.SceneObject.GetComponentsInChildren<PolygonCollider2D>();
        // Only cells near a polygon can touch it; its box in the map's plane, widened by the 0.4 reach.
        var near = new (float MinX, float MinY, float MaxX, float MaxY)[polygons.Length];
        for (var k = 0; k < polygons.Length; k++)
        {
            var (lo, hi) = LocalBox(polygons[k].WorldOutline());
            near[k] = (lo.X - 0.41f, lo.Y - 0.41f, hi.X + 0.41f, hi.Y + 0.41f);
        }
        for (var x = -w; x <= w; x++)
        {
            for (var y = -h; y <= h; y++)
            {
                for (var k = 0; k < polygons.Length; k++)
                {
                    var n = near[k];
                    if (x < n.MinX || x > n.MaxX || y < n.MinY || y > n.MaxY)
                        continue;
                    if (isObstacle(x, y, polygons[k]))
                    {
                        map.AddObstacle(x, y);
                        break;
                    }
                }
            }
        }
        foreach (var p in polygons)
            p.Enabled = false;

        var boxes = walls.SceneObject.GetComponentsInChildren<BoxCollider2D>();
        var live = boxes.Length;
        for (var x = -w; x <= w && live > 0; x++)
        {
            for (var y = -h; y <= h && live > 0; y++)
            {
                var centre = map.Transform.TransformPoint(new Vector3(x, y, 0));
                foreach (var box in boxes)
                {
                    if (box is null || !box.IsAlive || !box.OverlapPoint(new Vector2(centre.X, centre.Y)))
                        continue;
                    map.AddObstacle(x, y);
                    box.Enabled = false;
                    live--;
                    break;
                }
            }
        }
    }

    private (Vector2 Min, Vector2 Max) LocalBox(Vector2[] worldOutline)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in worldOutline)
        {
            var l = seaMapObj!.Transform.InverseTransformPoint(new Vector3(p, 0));
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return (min, max);
    }
}
