using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>
/// The fog over the sea map: a grid of cells that start hidden and are revealed around points the
/// ship reaches. Entering the sea map reinitialises it, so every voyage starts in the fog.
/// </summary>
public class FogOfWar : Behaviour
{
    /// <summary>Cells across and down.</summary>
    public int width = 64;
    public int height = 64;

    /// <summary>World size of one cell.</summary>
    public float cellSize = 1f;

    private bool[] revealed = [];

    /// <summary>Times the fog was reinitialised.</summary>
    public int Generation { get; private set; }

    /// <summary>Cells revealed so far.</summary>
    public int RevealedCount { get; private set; }

    protected override void Awake() => Reinitialize();

    /// <summary>Covers the whole map again (at the current size).</summary>
    public void Reinitialize()
    {
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        revealed = new bool[w * h];
        RevealedCount = 0;
        Generation++;
    }

    /// <summary>Reveals the cells within <paramref name="radius"/> of the world point (the map centred on the origin).</summary>
    public void Reveal(Vector2 world, float radius)
    {
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        if (revealed.Length != w * h)
            Reinitialize();
        var size = cellSize > 0 ? cellSize : 1f;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var centre = new Vector2((x + 0.5f - w / 2f) * size, (y + 0.5f - h / 2f) * size);
                if (revealed[y * w + x] || Vector2.Distance(centre, world) > radius)
                    continue;
                revealed[y * w + x] = true;
                RevealedCount++;
            }
        }
    }

    /// <summary>Whether the cell under the world point is revealed; false outside the grid.</summary>
    public bool IsRevealed(Vector2 world)
    {
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        var size = cellSize > 0 ? cellSize : 1f;
        var x = (int)MathF.Floor(world.X / size + w / 2f);
        var y = (int)MathF.Floor(world.Y / size + h / 2f);
        if (x < 0 || y < 0 || x >= w || y >= h || revealed.Length != w * h)
            return false;
        return revealed[y * w + x];
    }
}
