using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.Bundler;

/// <summary>
/// Collects flat-shaded triangles for a generated model: every triangle gets its own three vertices with
/// the face normal and one colour, so the light reads each facet and the backends have nothing to smooth.
/// Normals point away from the inside point a part names.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();

    public int TriangleCount => _positions.Count / 3;

    /// <summary>One facet; its normal faces away from <paramref name="inside"/>. Degenerate facets are dropped.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        var centre = (a + b + c) / 3f;
        if (Vector3.Dot(n, centre - inside) < 0) { n = -n; (b, c) = (c, b); }
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        for (int i = 0; i < 3; i++) { _normals.Add(n); _colors.Add(color); }
    }

    /// <summary>A four-cornered facet given around its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 inside)
    {
        Triangle(a, b, c, color, inside);
        Triangle(a, c, d, color, inside);
    }

    /// <summary>A box of <paramref name="size"/> around <paramref name="centre"/>, turned by <paramref name="yawDegrees"/> about the vertical.</summary>
    public void Box(Vector3 centre, Vector3 size, Color color, float yawDegrees = 0f)
    {
        var h = size / 2f;
        var rot = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
        Vector3[] c = [P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)];
        Quad(c[0], c[1], c[2], c[3], color, centre);
        Quad(c[5], c[4], c[7], c[6], color, centre);
        Quad(c[4], c[0], c[3], c[7], color, centre);
        Quad(c[1], c[5], c[6], c[2], color, centre);
        Quad(c[3], c[2], c[6], c[7], color, centre);
        Quad(c[4], c[5], c[1], c[0], color, centre);
    }

    /// <summary>
    /// An upright prism with <paramref name="sides"/> sides from <paramref name="bottom"/> up by
    /// <paramref name="height"/>, its radius going from <paramref name="r0"/> to <paramref name="r1"/>
    /// (0 on top makes a cone); capped at both ends.
    /// </summary>
    public void Prism(Vector3 bottom, float r0, float r1, float height, int sides, Color color, Color? capColor = null)
    {
        var top = bottom + new Vector3(0, height, 0);
        var inside = bottom + new Vector3(0, height / 2f, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = 2 * MathF.PI * i / sides, a1 = 2 * MathF.PI * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Quad(bottom + d0 * r0, bottom + d1 * r0, top + d1 * r1, top + d0 * r1, color, inside);
            var cap = capColor ?? color;
            Triangle(bottom, bottom + d0 * r0, bottom + d1 * r0, cap, inside);
            Triangle(top, top + d0 * r1, top + d1 * r1, cap, inside);
        }
    }

    /// <summary>A thin two-sided triangle (a sail, a flag): two facets a hair apart along <paramref name="across"/>.</summary>
    public void Sheet(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 across)
    {
        var o = Vector3.Normalize(across) * 0.006f;
        var centre = (a + b + c) / 3f;
        Triangle(a + o, b + o, c + o, color, centre - across);
        Triangle(a - o, b - o, c - o, color, centre + across);
    }

    /// <summary>The collected facets as a mesh with positions, normals, colours and triangles.</summary>
    public Mesh ToMesh()
    {
        var mesh = new Mesh();
        mesh.Vertices = _positions.ToArray();
        mesh.Normals = _normals.ToArray();
        mesh.Colors = _colors.ToArray();
        mesh.Triangles = Enumerable.Range(0, _positions.Count).ToArray();
        return mesh;
    }
}
