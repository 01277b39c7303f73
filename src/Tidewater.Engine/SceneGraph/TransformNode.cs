using System.Numerics;

namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// The placement of one transform as stored in its scene's <see cref="TransformStore"/>: what the frame
/// writes (local values, dirty flag) in the first 64 bytes and the cached world values after them, so a
/// frame over thousands of transforms streams through one array instead of visiting their objects.
/// </summary>
internal struct TransformNode
{
    public Vector3 LocalPosition;
    public bool WorldDirty;
    /// <summary>The world values were last computed as a root's, from the local values alone (no parent).</summary>
    public bool WorldIsLocal;
    /// <summary>Slot of the parent in the same store, or -1 for a root.</summary>
    public int Parent;
    public Vector3 LocalScale;
    public Quaternion LocalRotation;
    public Quaternion WorldRotation;
    public Matrix4x4 LocalToWorld;

    public static TransformNode Identity => new()
    {
        LocalRotation = Quaternion.Identity,
        LocalScale = Vector3.One,
        WorldRotation = Quaternion.Identity,
        LocalToWorld = Matrix4x4.Identity,
        WorldDirty = true,
        Parent = -1,
    };

    /// <summary>
    /// Scale × rotation × translation written out: the rotation's rows scaled, the position as the last
    /// row. The same numbers as the three-matrix product without its two full multiplications.
    /// </summary>
    public readonly Matrix4x4 LocalMatrix()
    {
        var local = Matrix4x4.CreateFromQuaternion(LocalRotation);
        var s = LocalScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = LocalPosition.X; local.M42 = LocalPosition.Y; local.M43 = LocalPosition.Z;
        return local;
    }
}
