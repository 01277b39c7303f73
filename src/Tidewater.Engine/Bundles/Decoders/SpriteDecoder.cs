using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles.Decoders;

/// <summary>A sprite is a rectangle of its already decoded texture, with pivot and pixels per unit from the index.</summary>
internal static class SpriteDecoder
{
    public static EngineObject? Decode(AssetDecodeContext c)
    {
        if (c.Owner is not Texture texture || c.SubAsset is not { } s) return null;
        if (s.Rect.Length != 4) throw new FormatException($"sprite {s.Name} has no rectangle");
        var pivot = s.Pivot.Length == 2 ? new Vector2(s.Pivot[0], s.Pivot[1]) : new Vector2(0.5f, 0.5f);
        return new Sprite(texture, new Geometry.Rect(s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3]), pivot, s.PixelsPerUnit) { Name = s.Name };
    }
}
