/*
 * Draws solid meshes through the headless backend and reads pixels back to check depth, lighting
 * and the stored form of a mesh. A drawing test makes a RenderFixture first, then a camera and
 * some coloured squares, steps frames and compares screen pixels. Both kinds of camera used here
 * sit at z = -10 and look along +Z, so a smaller z is nearer. The tests that draw nothing call
 * MeshLight, CameraView, MeshJson or DrawCommand directly and need no fixture.
 */
using System.Numerics;
using System.Text.Json;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Rendering;

public class MeshDepthTests
{
    /// <summary>A square facing the camera, <paramref name="half"/> units from its centre to each side, at depth z.</summary>
    private static MeshRenderer Square(string name, Color color, float z, float half = 3f, bool lit = false, float x = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, z);
        var mesh = new Mesh
        {
            Vertices = [new(-half, -half, 0), new(-half, half, 0), new(half, half, 0), new(half, -half, 0)],
            Colors = [color, color, color, color],
        };
        // These normals point back at the camera. Without normals the mesh shows its plain vertex
        // colours, which lets the other tests compare exact colours.
        if (lit) mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        // Indices go in after the vertices because the setter checks them against the vertex
        // count. The two triangles share the diagonal from corner 0 to corner 2 and run clockwise
        // as the camera sees them.
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        o.AddComponent<MeshFilter>().Mesh = mesh;
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// A square at z = 0 is 10 units away, where a 60 degree view reaches 10·tan 30° ≈ 5.8 units
    /// from the centre to each side of a square screen. The near plane lies at z = -9.
    /// </summary>
    private static Camera Perspective()
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Orthographic = false;
        c.FieldOfView = 60;
        c.NearClipPlane = 1;
        c.FarClipPlane = 100;
        c.BackgroundColor = Color.Black;
        return c;
    }

    /// <summary>
    /// Crosses both creation orders with both projections. With the near square created first, the
    /// far one comes later in scene order and must be held back by its depth.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_nearer_solid_hides_the_farther_whatever_the_drawing_order(bool nearFirst, bool orthographic)
    {
        using var f = new RenderFixture(64, 64);
        var cam = orthographic ? RenderFixture.Camera("cam", size: 5f) : Perspective();
        if (orthographic) cam.FarClipPlane = 100;
        // The far square is larger, so its rim shows around the near one.
        if (nearFirst)
        {
            Square("near", Color.Red, 0f);
            Square("far", Color.Blue, 5f, half: 6f);
        }
        else
        {
            Square("far", Color.Blue, 5f, half: 6f);
            Square("near", Color.Red, 0f);
        }

        f.Frame();

        Assert.Equal(Color.Red, f.Backend.GetPixel(null, 32, 32));
        // This row must lie between the two upper edges. Orthographic has 6.4 pixels per unit, so
        // the near edge is at 32 + 19.2 ≈ 51 and the far square runs off the screen. In
        // perspective the near edge is at about 48.6 and the far one, 15 units away, at about
        // 54.2, so 52 fits.
        Assert.Equal(Color.Blue, f.Backend.GetPixel(null, 32, orthographic ? 60 : 52));
    }

    /// <summary>
    /// Needs two frames on one fixture, since leftover depth can only show in the second. The near
    /// square covers the centre pixel in the first frame, so its stale depth there would hide the
    /// far one.
    /// </summary>
    [Fact]
    public void Each_pass_starts_with_a_cleared_depth_buffer()
    {
        using var f = new RenderFixture(32, 32);
        RenderFixture.Camera("cam", size: 5f).FarClipPlane = 100;
        var near = Square("near", Color.Red, 0f);
        Square("far", Color.Blue, 5f);
        f.Frame();
        Assert.Equal(Color.Red, f.Backend.GetPixel(null, 16, 16));

        // Next frame the near square is gone: the far one must not be hidden by last frame's depth.
        near.SceneObject.SetActive(false);
        f.Frame();
        Assert.Equal(Color.Blue, f.Backend.GetPixel(null, 16, 16));
    }

    /// <summary>
    /// The view is 20 by 10 units on 64×32 pixels, or 3.2 pixels per unit. Centres at x = -5 and 5
    /// land on columns 16 and 48, and each square reaches 6.4 pixels to either side, so column 32
    /// stays black.
    /// </summary>
    [Fact]
    public void Copies_of_a_solid_drawn_in_one_pass_each_keep_their_own_place_frame_after_frame()
    {
        using var f = new RenderFixture(64, 32);
        RenderFixture.Camera("cam", size: 5f).FarClipPlane = 100;
        var left = Square("left", Color.Red, 0f, half: 2f, x: -5f);
        var right = SceneObject.Instantiate(left.SceneObject);
        right.Transform.Position = new Vector3(5f, 0, 0);
        for (int frame = 0; frame < 3; frame++)
        {
            f.Frame();
            Assert.Equal(Color.Red, f.Backend.GetPixel(null, 16, 16));
            Assert.Equal(Color.Red, f.Backend.GetPixel(null, 48, 16));
            Assert.Equal(Color.Black, f.Backend.GetPixel(null, 32, 16));
        }
    }

    [Fact]
    public void Sprites_drawn_after_a_solid_cover_it_as_flat_drawing_ignores_depth()
    {
        using var f = new RenderFixture(32, 32);
        RenderFixture.Camera("cam", size: 5f).FarClipPlane = 100;
        Square("solid", Color.Red, 0f);
        // The label lies at z = 0, the same depth as the solid, and its higher sorting order
        // places it later in the pass.
        RenderFixture.Sprite("label", Color.Green, worldSize: 2f).SortingOrder = 5;
        f.Frame();
        Assert.Equal(Color.Green, f.Backend.GetPixel(null, 16, 16));
    }

    [Fact]
    public void A_solid_reaching_behind_the_near_plane_loses_only_those_triangles()
    {
        using var f = new RenderFixture(32, 32);
        Perspective();
        var r = Square("wall", Color.Red, 0f);
        var mesh = r.GetComponent<MeshFilter>()!.Mesh!;
        // A second square right at the camera (behind its near plane).
        mesh.Vertices = [.. mesh.Vertices, new(-1, -1, -9.8f), new(-1, 1, -9.8f), new(1, 1, -9.8f), new(1, -1, -9.8f)];
        // The colours grow with the vertices, one for one. The triangles come last because they
        // name vertices 4 to 7, which must exist when the setter checks them.
        mesh.Colors = [.. mesh.Colors, Color.Green, Color.Green, Color.Green, Color.Green];
        mesh.Triangles = [0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4];
        f.Frame();
        // A square at z = -9.8 is only 0.2 from the camera, short of the near plane at 1, so its
        // six indices are dropped while the wall's six remain.
        var command = Assert.Single(f.Backend.LastFramePasses[0].Commands);
        Assert.Equal(6, command.Indices.Length);
        Assert.Equal(Color.Red, f.Backend.GetPixel(null, 16, 16));
    }

    /// <summary>
    /// A zero normal or one holding NaN counts as turned away, so it yields the ambient share and
    /// no NaN reaches a colour. A normal three times too long still gives 1, so length does not
    /// overbrighten.
    /// </summary>
    [Fact]
    public void Light_ranges_from_the_ambient_share_turned_away_to_full_facing_it()
    {
        Assert.Equal(MeshLight.Ambient, MeshLight.Intensity(-MeshLight.TowardsLight), 5);
        Assert.Equal(MeshLight.Ambient, MeshLight.Intensity(Vector3.Zero), 5);
        Assert.Equal(MeshLight.Ambient, MeshLight.Intensity(new Vector3(float.NaN, 0, 0)), 5);
        Assert.Equal(1f, MeshLight.Intensity(MeshLight.TowardsLight * 3f), 5);
    }

    [Fact]
    public void A_lit_mesh_is_shaded_by_its_world_normal_and_a_mirrored_one_alike()
    {
        using var f = new RenderFixture(32, 32);
        RenderFixture.Camera("cam", size: 5f).FarClipPlane = 100;
        var r = Square("lit", Color.White, 0f, lit: true);
        f.Frame();
        // The mesh is white, so the red channel of the pixel is the light intensity itself.
        float expected = MeshLight.Intensity(-Vector3.UnitZ);
        Assert.Equal(expected, f.Backend.GetPixel(null, 16, 16).r, 2);

        // Mirrored along z (a right-to-left flip): the winding turns over and so does the normal, the shade stays.
        r.Transform.LocalScale = new Vector3(1, 1, -1);
        // The vertices lie at local z = 0, so the flip moves none of them. A local normal of +Z
        // becomes -Z in the world, the same as before the flip.
        r.GetComponent<MeshFilter>()!.Mesh!.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        f.Frame();
        Assert.Equal(expected, f.Backend.GetPixel(null, 16, 16).r, 2);
    }

    /// <summary>
    /// Depth is not linear in distance. With planes at 1 and 100 it is 100/99·(1 - 1/d), so the
    /// midpoint 50.5 gives 1.0101·0.9802 ≈ 0.99, where a linear scale would give 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(100f, 1f)]
    [InlineData(50.5f, 0.99)]
    public void Perspective_depth_runs_from_0_at_the_near_plane_to_1_at_the_far_plane(float distance, double expected)
    {
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, false, 5f, 60f, 1f, 1f, 100, 100, 100f);
        Assert.True(view.TryWorldToTargetDepth(new Vector3(0, 0, distance), out _, out var depth));
        Assert.Equal(expected, depth, 2);
        // Points before the near plane or beyond the far plane are reported by a false result, so
        // a caller must check it before using the depth.
        Assert.False(view.TryWorldToTargetDepth(new Vector3(0, 0, 0.5f), out _, out _));
        Assert.False(view.TryWorldToTargetDepth(new Vector3(0, 0, 101f), out _, out _));
    }

    /// <summary>
    /// Vertices and triangles are flat number lists taken in threes, so two numbers fail in either.
    /// An index must run from 0 to the vertex count less one, which makes both 1 and -1 wrong for a
    /// single vertex. Six normal numbers make 2 normals, which do not fit 1 vertex.
    /// </summary>
    [Theory]
    [InlineData("""{ "triangles": [0, 0, 0] }""", "needs \"vertices\"")]
    [InlineData("""{ "vertices": [0, 0], "triangles": [] }""", "multiple of 3")]
    [InlineData("""{ "vertices": [0, 0, 0], "triangles": [0, 1, 0] }""", "names no vertex")]
    [InlineData("""{ "vertices": [0, 0, 0], "triangles": [0, 0] }""", "multiple of 3")]
    [InlineData("""{ "vertices": [0, 0, 0], "normals": [0, 0, 1, 0, 0, 1], "triangles": [0, 0, 0] }""", "2 entries for 1 vertices")]
    [InlineData("""{ "vertices": [0, "x", 0], "triangles": [0, 0, 0] }""", "not a finite number")]
    [InlineData("""{ "vertices": [0, 0, 0], "triangles": [-1, 0, 0] }""", "names no vertex")]
    [InlineData("""{ "vertices": [], "triangles": [] }""", "at least one vertex")]
    [InlineData("""[1, 2, 3]""", "JSON object")]
    public void A_stored_mesh_with_a_fault_is_refused_with_a_reason(string json, string reason)
    {
        using var doc = JsonDocument.Parse(json);
        var e = Assert.Throws<FormatException>(() => MeshJson.Read(doc.RootElement));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_mesh_written_and_read_back_keeps_its_arrays()
    {
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0.5f)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Colors = [Color.Red, Color.Green, Color.Blue],
            Uv = [new(0, 0), new(1, 0), new(0, 1)],
        };
        mesh.Triangles = [0, 1, 2];
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffered text into the stream, so that must happen
        // before ToArray takes the bytes.
        using (var w = new Utf8JsonWriter(ms)) MeshJson.Write(w, mesh);
        using var doc = JsonDocument.Parse(ms.ToArray());
        var back = MeshJson.Read(doc.RootElement);
        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.Colors, back.Colors);
        Assert.Equal(mesh.Uv, back.Uv);
        Assert.Equal(mesh.Triangles, back.Triangles);
    }

    [Fact]
    public void Depths_must_match_the_vertices()
    {
        // Depths holds one value per vertex. Two values for three vertices throw while the
        // property is being set, so no such command comes into being.
        var v = new DrawVertex[3];
        Assert.Throws<ArgumentException>(() => new DrawCommand(v, [0, 1, 2], null, null) { Depths = [0f, 0f] });
    }
}
