using System.Numerics;

namespace Tidewater.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Turns a screen position (pixels, y up) into the ray OnMouseDown is tested with; the rendering
    /// side sets it from the main camera. Without it no OnMouseDown is sent.
    /// </summary>
    public Func<Vector2, Ray?>? PointerRay { get; set; }
}
