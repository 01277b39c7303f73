using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>
/// The x/y part of an object's local-to-world matrix: where the local x and y axes land in the world
/// plane. Scale, rotation about z and mirror turns (180° about x or y) all fall out of it.
/// </summary>
internal readonly record struct Frame2D(Vector2 Origin, Vector2 AxisX, Vector2 AxisY)
{
    public static Frame2D Of(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        return new Frame2D(new Vector2(m.M41, m.M42), new Vector2(m.M11, m.M12), new Vector2(m.M21, m.M22));
    }

    public Vector2 Apply(Vector2 local) => Origin + local.X * AxisX + local.Y * AxisY;

    /// <summary>The rotation a rigid body would carry: the angle of the local x axis.</summary>
    public float Angle => AxisX.Y == 0 && AxisX.X >= 0 ? 0f : MathF.Atan2(AxisX.Y, AxisX.X);
}
