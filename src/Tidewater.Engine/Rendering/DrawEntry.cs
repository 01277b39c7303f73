using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// What a frame needs of one renderer, copied out of it when the scene's draw list is built and kept in
/// step by the renderer's setters. A sprite renderer is drawn from its entry and its transform's slot
/// alone, so a steady frame reads two flat arrays instead of visiting the renderer and transform objects.
/// </summary>
internal struct DrawEntry
{
    public Renderer Renderer;
    /// <summary>The sprite of a sprite renderer drawn from this entry; null draws through the renderer.</summary>
    public Sprite? Sprite;
    /// <summary>The material as assigned (its liveness is read when drawn); null for the default.</summary>
    public Material? Material;
    public Color Color;
    // The sprite's local rectangle with the flips applied.
    public float X0, Y0, X1, Y1;
    public int SortingOrder;
    /// <summary>The transform's slot in the scene's store.</summary>
    public int Slot;
    /// <summary>The renderer gets its hooks (alive, enabled, in an active hierarchy).</summary>
    public bool Enabled;
}
