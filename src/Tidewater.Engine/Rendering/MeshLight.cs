using System.Numerics;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// The one light of lit meshes: a soft ambient term plus a directional light from the upper left, in front
/// of a camera that looks along +Z. Evaluated per vertex on the CPU, so every backend shades alike.
/// </summary>
public static class MeshLight
{
    /// <summary>Unit vector from a surface towards the light (world space).</summary>
    public static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(-0.45f, 0.7f, -0.55f));

    /// <summary>Light that reaches every surface, facing the light or not.</summary>
    public const float Ambient = 0.5f;

    /// <summary>Added for a surface facing the light square on.</summary>
    public const float Diffuse = 0.65f;

    /// <summary>Brightness 0…1 of a surface with world normal <paramref name="normal"/> (any length); full light saturates.</summary>
    public static float Intensity(Vector3 normal)
    {
        float len = normal.Length();
        if (len < 1e-8f || !float.IsFinite(len)) return Ambient;
        return MathF.Min(1f, Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(normal / len, TowardsLight)));
    }
}
