using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;

namespace Tidewater.Host.Sea;

/// <summary>
/// Draws the main camera's fog of war over the sea map: one texel per cell (smoothed by the filter),
/// dark where the sea is still hidden. Only the cells round the ship are looked at again when the fog
/// opens, so a voyage costs a small patch of texels per step, not the whole map.
/// </summary>
public class SeaFogMask : Behaviour
{
    /// <summary>Colour of the hidden sea.</summary>
    public Color hiddenColor = new(0.04f, 0.12f, 0.2f, 0.92f);

    /// <summary>Cells beyond the reveal radius looked at when the fog opens.</summary>
    public int margin = 2;

    private Texture2D? mask;
    private int generation = -1;
    private int revealed = -1;
    private int fogWidth, fogHeight;

    /// <summary>Texels written since the mask was last rebuilt (a measure of the incremental work).</summary>
    public int TexelsTouched { get; private set; }

    /// <summary>The mask texture, once the fog has been seen.</summary>
    public Texture2D? Mask => mask;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        var fog = cam?.GetComponent<FogOfWar>();
        var renderer = GetComponent<SpriteRenderer>();
        if (fog is null || renderer is null)
            return;
        if (mask is null || fog.Generation != generation || fog.width != fogWidth || fog.height != fogHeight)
        {
            Rebuild(fog, renderer);
            return;
        }
        if (fog.RevealedCount == revealed)
            return;
        revealed = fog.RevealedCount;
        var map = GetComponentInParent<SeaMapObj>();
        var control = cam!.GetComponent<CameraForSea>();
        if (map?.player is not { IsAlive: true } ship)
            return;
        var at = map.Transform.InverseTransformPoint(ship.Position);
        var r = (int)MathF.Ceiling(control?.revealRadius ?? 6f) + margin;
        UpdateCells(fog, (int)MathF.Round(at.X) - r, (int)MathF.Round(at.Y) - r, (int)MathF.Round(at.X) + r, (int)MathF.Round(at.Y) + r);
    }

    private void Rebuild(FogOfWar fog, SpriteRenderer renderer)
    {
        fogWidth = Math.Max(1, fog.width);
        fogHeight = Math.Max(1, fog.height);
        generation = fog.Generation;
        revealed = fog.RevealedCount;
        if (mask is null || mask.Width != fogWidth || mask.Height != fogHeight)
        {
            mask = new Texture2D(fogWidth, fogHeight) { FilterMode = FilterMode.Bilinear };
            var size = fog.cellSize > 0 ? fog.cellSize : 1f;
            renderer.Sprite = new Sprite(mask, new Rect(0, 0, fogWidth, fogHeight), new Vector2(0.5f, 0.5f), 1f / size);
        }
        TexelsTouched = 0;
        UpdateCells(fog, int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);
    }

    // Cell (x, y) of the map is texel (x + w/2, y + h/2); the fog's cell centres sit on the same points.
    private void UpdateCells(FogOfWar fog, int minX, int minY, int maxX, int maxY)
    {
        var size = fog.cellSize > 0 ? fog.cellSize : 1f;
        var x0 = Math.Max(0, minX + fogWidth / 2);
        var y0 = Math.Max(0, minY + fogHeight / 2);
        var x1 = Math.Min(fogWidth - 1, maxX + fogWidth / 2);
        var y1 = Math.Min(fogHeight - 1, maxY + fogHeight / 2);
        var clear = new Color(hiddenColor.r, hiddenColor.g, hiddenColor.b, 0);
        for (var ty = y0; ty <= y1; ty++)
        {
            for (var tx = x0; tx <= x1; tx++)
            {
                var centre = new Vector2((tx + 0.5f - fogWidth / 2f) * size, (ty + 0.5f - fogHeight / 2f) * size);
                mask!.SetPixel(tx, ty, fog.IsRevealed(centre) ? clear : hiddenColor);
                TexelsTouched++;
            }
        }
        mask!.Apply(false);
    }
}
