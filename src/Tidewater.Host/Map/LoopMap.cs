using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>
/// Keeps four identical background tiles on the 2 × 2 block of the tile grid around its object, so a
/// background moved with the camera never runs out.
/// </summary>
public class LoopMap : Behaviour
{
    public Transform[]? baseMaps;
    public float mapWidth = 37.315f;
    public float mapHeight = 24.875f;

    private Vector3 vec = Vector3.Zero;

    protected override void Start()
    {
        if (baseMaps is not { Length: 4 })
            return;
        Place(0, 0, 0);
        Place(1, mapWidth, 0);
        Place(2, 0, mapHeight);
        Place(3, mapWidth, mapHeight);
    }

    protected override void Update()
    {
        if (baseMaps is not { Length: 4 } || !(mapWidth > 0) || !(mapHeight > 0))
            return;
        var p = Transform.Position;
        float a = MathF.Floor(p.X / mapWidth), b = MathF.Floor(p.Y / mapHeight);
        Place(0, a * mapWidth, b * mapHeight);
        Place(1, (a + 1) * mapWidth, b * mapHeight);
        Place(2, a * mapWidth, (b + 1) * mapHeight);
        Place(3, (a + 1) * mapWidth, (b + 1) * mapHeight);
    }

    private void Place(int i, float x, float y)
    {
        var t = baseMaps![i];
        if (t is not null && t.IsAlive)
            t.Position = new Vector3(x, y, vec.Z);
    }
}
