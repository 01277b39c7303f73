/*
 * Converts meshes to and from flat JSON number arrays. Reading validates first: Floats and Indices
 * extract and check each array, Same compares the optional ones with the vertex count, and only
 * then is a Mesh filled, so bad input ends in a FormatException with no half-built mesh. Writing
 * streams straight from the mesh and applies none of those checks or limits. Uv2 is carried in
 * neither direction, and no state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// A mesh written inline in a template field: {"vertices": [x, y, z, …], "normals": [x, y, z, …],
/// "colors": [r, g, b, a, …], "uv": [u, v, …], "triangles": [i, j, k, …]}. Only "vertices" and
/// "triangles" are required; the other arrays, when present, hold one entry per vertex.
/// </summary>
public static class MeshJson
{
    /// <summary>Largest vertex count a stored mesh may have.</summary>
    public const int MaxVertices = 65536;

    /// <summary>Largest number of triangle indices a stored mesh may have.</summary>
    public const int MaxIndices = 3 * 131072;

    /// <summary>Reads a mesh; <see cref="FormatException"/> names what is wrong.</summary>
    public static Mesh Read(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("a mesh is a JSON object");
        // Vertices come first because their count drives the later checks. The limit counts
        // numbers, not vertices: 65536 * 3 = 196608.
        var positions = Floats(v, "vertices", 3, required: true, MaxVertices * 3);
        int n = positions.Length / 3;
        // An empty array passes Floats, since 0 is a multiple of 3, so it is refused here.
        if (n == 0) throw new FormatException("a mesh needs at least one vertex");
        var normals = Floats(v, "normals", 3, required: false, MaxVertices * 3);
        var colors = Floats(v, "colors", 4, required: false, MaxVertices * 4);
        var uv = Floats(v, "uv", 2, required: false, MaxVertices * 2);
        // These divisions are exact because Floats has already refused lengths that are not a
        // multiple of the stride.
        Same(normals.Length / 3, n, "normals");
        Same(colors.Length / 4, n, "colors");
        Same(uv.Length / 2, n, "uv");
        var triangles = Indices(v, n);

        var mesh = new Mesh();
        var p = new Vector3[n];
        // Vertex i starts at number 3 * i, so vertex 2 takes numbers 6, 7 and 8.
        for (int i = 0; i < n; i++) p[i] = new Vector3(positions[3 * i], positions[3 * i + 1], positions[3 * i + 2]);
        mesh.Vertices = p;
        // An absent array has length 0 while n is at least 1, so without this test the loop would
        // read past its end. The mesh then keeps no normals and is drawn unlit.
        if (normals.Length > 0)
        {
            var nn = new Vector3[n];
            for (int i = 0; i < n; i++) nn[i] = new Vector3(normals[3 * i], normals[3 * i + 1], normals[3 * i + 2]);
            mesh.Normals = nn;
        }
        if (colors.Length > 0)
        {
            var c = new Color[n];
            for (int i = 0; i < n; i++) c[i] = new Color(colors[4 * i], colors[4 * i + 1], colors[4 * i + 2], colors[4 * i + 3]);
            mesh.Colors = c;
        }
        if (uv.Length > 0)
        {
            var t = new Vector2[n];
            for (int i = 0; i < n; i++) t[i] = new Vector2(uv[2 * i], uv[2 * i + 1]);
            mesh.Uv = t;
        }
        // Must follow the Vertices assignment: the setter checks each index against the vertices
        // the mesh holds at that moment.
        mesh.Triangles = triangles;
        return mesh;
    }

    /// <summary>Writes <paramref name="mesh"/> in the form <see cref="Read"/> takes, numbers rounded to 4 decimals.</summary>
    public static void Write(Utf8JsonWriter w, Mesh mesh)
    {
        w.WriteStartObject();
        w.WriteStartArray("vertices");
        foreach (var p in mesh.Vertices) { Num(w, p.X); Num(w, p.Y); Num(w, p.Z); }
        w.WriteEndArray();
        // Empty optional arrays are left out; Read treats a missing one and an empty one alike.
        if (mesh.Normals.Length > 0)
        {
            w.WriteStartArray("normals");
            foreach (var p in mesh.Normals) { Num(w, p.X); Num(w, p.Y); Num(w, p.Z); }
            w.WriteEndArray();
        }
        if (mesh.Colors.Length > 0)
        {
            w.WriteStartArray("colors");
            foreach (var c in mesh.Colors) { Num(w, c.r); Num(w, c.g); Num(w, c.b); Num(w, c.a); }
            w.WriteEndArray();
        }
        if (mesh.Uv.Length > 0)
        {
            w.WriteStartArray("uv");
            foreach (var t in mesh.Uv) { Num(w, t.X); Num(w, t.Y); }
            w.WriteEndArray();
        }
        w.WriteStartArray("triangles");
        foreach (var i in mesh.Triangles) w.WriteNumberValue(i);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // Rounded so generated files are short and the same on every machine.
    private static void Num(Utf8JsonWriter w, float x) => w.WriteNumberValue(Math.Round((double)x, 4));

    /// <summary>
    /// A count of 0 means the optional array was not given, so it passes for any n.
    /// </summary>
    private static void Same(int count, int n, string name)
    {
        if (count != 0 && count != n) throw new FormatException($"mesh \"{name}\" has {count} entries for {n} vertices");
    }

    /// <summary>
    /// Returns the numbers flat, with stride numbers per entry; a missing optional array gives an
    /// empty result.
    /// </summary>
    private static float[] Floats(JsonElement v, string name, int stride, bool required, int max)
    {
        if (!v.TryGetProperty(name, out var a))
        {
            if (required) throw new FormatException($"a mesh needs \"{name}\"");
            return [];
        }
        // A property that is present but null also ends here; only a missing one counts as absent.
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"mesh \"{name}\" must be an array of numbers");
        int len = a.GetArrayLength();
        // Checked before the result is allocated, so an oversized array costs no buffer.
        if (len > max) throw new FormatException($"mesh \"{name}\" has {len} numbers, more than the {max} allowed");
        if (len % stride != 0) throw new FormatException($"mesh \"{name}\" holds {len} numbers, not a multiple of {stride}");
        var result = new float[len];
        int i = 0;
        foreach (var x in a.EnumerateArray())
        {
            // The kind is tested first because TryGetSingle throws on anything but a number. The
            // finite test catches values too large for a float, such as 1e39, which can parse as
            // infinity.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f))
                throw new FormatException($"mesh \"{name}\"[{i}] is not a finite number");
            result[i++] = f;
        }
        return result;
    }

    /// <summary>
    /// The array is required but may be empty, which gives a mesh without triangles.
    /// </summary>
    private static int[] Indices(JsonElement v, int vertexCount)
    {
        if (!v.TryGetProperty("triangles", out var a) || a.ValueKind != JsonValueKind.Array)
            throw new FormatException("a mesh needs \"triangles\" (an array of vertex indices)");
        int len = a.GetArrayLength();
        if (len > MaxIndices) throw new FormatException($"mesh \"triangles\" has {len} indices, more than the {MaxIndices} allowed");
        if (len % 3 != 0) throw new FormatException($"mesh \"triangles\" holds {len} indices, not a multiple of 3");
        var result = new int[len];
        int i = 0;
        foreach (var x in a.EnumerateArray())
        {
            // With 4 vertices, 0 to 3 pass, while -1, 4 and 1.5 are refused.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out var k) || k < 0 || k >= vertexCount)
                throw new FormatException($"mesh \"triangles\"[{i}] names no vertex (the mesh has {vertexCount})");
            result[i++] = k;
        }
        return result;
    }
}
