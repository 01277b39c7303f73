using System.Numerics;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// One vertex as a backend draws it: position in pixels of the pass's target (y up from the bottom),
/// two texture coordinate sets and the final vertex colour (renderer and material colour included).
/// </summary>
public readonly record struct DrawVertex(Vector2 Position, Vector2 Uv, Vector2 Uv2, Color Color);
