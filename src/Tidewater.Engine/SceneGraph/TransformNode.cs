using System.Numerics;
using System.Runtime.InteropServices;

namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// The placement of one transform as stored in its scene's <see cref="TransformStore"/>, 128 bytes laid out
/// by use: the first 64 hold what a frame touches for a moving sprite (the world matrix rows a sprite's quad
/// is placed by, the flags, the parent slot, the local position), the last 64 the rest of the matrix and the
/// values that change rarely. The store keeps nodes on 64-byte lines, so a moved root's update and its draw
/// each touch one line of it.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 128)]
internal struct TransformNode
{
    // The local-to-world matrix, kept as its sixteen entries so the used rows can sit together.
    [FieldOffset(0)] public float M11;
    [FieldOffset(4)] public float M12;
    [FieldOffset(8)] public float M13;
    [FieldOffset(12)] public float M21;
    [FieldOffset(16)] public float M22;
    [FieldOffset(20)] public float M23;
    [FieldOffset(24)] public float M41;
    [FieldOffset(28)] public float M42;
    [FieldOffset(32)] public float M43;
    [FieldOffset(36)] public bool WorldDirty;
    /// <summary>The world values were last computed as a root's, from the local values alone (no parent).</summary>
    [FieldOffset(37)] public bool WorldIsLocal;
    /// <summary>Slot of the parent in the same store, or -1 for a root.</summary>
    [FieldOffset(40)] public int Parent;
    [FieldOffset(44)] public Vector3 LocalPosition;
    [FieldOffset(56)] public float M31;
    [FieldOffset(60)] public float M32;
    [FieldOffset(64)] public float M33;
    [FieldOffset(68)] public float M14;
    [FieldOffset(72)] public float M24;
    [FieldOffset(76)] public float M34;
    [FieldOffset(80)] public float M44;
    [FieldOffset(84)] public Vector3 LocalScale;
    [FieldOffset(96)] public Quaternion LocalRotation;
    [FieldOffset(112)] public Quaternion WorldRotation;

    public static TransformNode Identity => new()
    {
        LocalRotation = Quaternion.Identity,
        LocalScale = Vector3.One,
        WorldRotation = Quaternion.Identity,
        LocalToWorld = Matrix4x4.Identity,
        WorldDirty = true,
        Parent = -1,
    };

    /// <summary>The local-to-world matrix in System.Numerics' row-vector convention.</summary>
    public Matrix4x4 LocalToWorld
    {
        readonly get => new(M11, M12, M13, M14, M21, M22, M23, M24, M31, M32, M33, M34, M41, M42, M43, M44);
        set
        {
            M11 = value.M11; M12 = value.M12; M13 = value.M13; M14 = value.M14;
            M21 = value.M21; M22 = value.M22; M23 = value.M23; M24 = value.M24;
            M31 = value.M31; M32 = value.M32; M33 = value.M33; M34 = value.M34;
            M41 = value.M41; M42 = value.M42; M43 = value.M43; M44 = value.M44;
        }
    }

    /// <summary>The world position (the matrix's translation row).</summary>
    public readonly Vector3 WorldPosition => new(M41, M42, M43);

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
