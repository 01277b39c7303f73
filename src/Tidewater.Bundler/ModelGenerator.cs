/*
 * Validates a small JSON description, picks one of two hard-coded models by its "model" value, and
 * streams the finished template through a single JSON writer. Brig and Lighthouse do the geometry:
 * they fill mesh builders with coloured shapes and return an ordered list of named meshes.
 * Generate then walks that list, letting Part write a mesh child and States write the animator
 * child. List order matters, because the position of "states" among the children is counted from
 * it. Bad descriptions end in a FormatException or, for malformed JSON, a JsonException, so no
 * partial template is returned.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.Bundler;

/// <summary>
/// Builds a 3D model as an object template: flat-shaded meshes with baked colours and normals, laid out as
/// model → "anchor", "body" → (its parts…, third child "states" with an animator over the given controller).
/// <code>{ "model": "brig" | "lighthouse", "controller": "bundle@asset", "transform": { …as in templates… } }</code>
/// </summary>
public static class ModelGenerator
{
    /// <summary>
    /// A key outside this list is rejected, so a typo fails the build instead of being ignored. The
    /// values are copied through without a check of their shape.
    /// </summary>
    private static readonly string[] s_transformKeys = ["position", "rotation", "scale"];

    /// <summary>The template JSON of the model described by <paramref name="json"/>, named <paramref name="name"/>.</summary>
    public static byte[] Generate(string json, string name)
    {
        // The elements read below point into this document, so it has to stay undisposed until the
        // writer has finished with them.
        using var doc = JsonDocument.Parse(json, AssetImporter.JsonOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a model description is a JSON object");
        // A missing or non-string "model" becomes an empty name, which falls through to the
        // "unknown model" error below rather than needing a check of its own.
        string kind = root.TryGetProperty("model", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
        if (!root.TryGetProperty("controller", out var c) || c.ValueKind != JsonValueKind.String || c.GetString()!.Length == 0)
            throw new FormatException("a model needs \"controller\" (the animator controller's bundle@asset)");
        var parts = kind switch
        {
            "brig" => Brig(),
            "lighthouse" => Lighthouse(),
            _ => throw new FormatException($"unknown model \"{kind}\" (brig or lighthouse)"),
        };

        using var ms = new MemoryStream();
        // The writer buffers its output. Closing this block flushes it into the stream, so the
        // bytes may be taken only after the block ends.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            if (root.TryGetProperty("transform", out var t))
            {
                // Leaving "transform" out is fine, but an explicit null is not an object and is
                // refused.
                if (t.ValueKind != JsonValueKind.Object) throw new FormatException("\"transform\" is an object");
                w.WritePropertyName("transform");
                w.WriteStartObject();
                foreach (var p in t.EnumerateObject())
                {
                    if (!s_transformKeys.Contains(p.Name)) throw new FormatException($"unknown transform key \"{p.Name}\"");
                    p.WriteTo(w);
                }
                w.WriteEndObject();
            }
            w.WriteStartArray("children");
            w.WriteStartObject();
            w.WriteString("name", "anchor");
            w.WriteEndObject();
            w.WriteStartObject();
            w.WriteString("name", "body");
            w.WriteStartArray("children");
            for (int i = 0; i < parts.Count; i++)
            {
                // Puts "states" at child index 2, ahead of the third part. The lighthouse
                // therefore comes out as rock, tower, states, lantern.
                if (i == 2) States(w, c.GetString()!);
                Part(w, parts[i].Name, parts[i].Mesh);
            }
            // With fewer than three parts the loop never reaches index 2, so "states" is appended
            // here. The brig comes out as hull, rig, states. Exactly one of the two calls runs for
            // a given model.
            if (parts.Count < 3) States(w, c.GetString()!);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void States(Utf8JsonWriter w, string controller)
    {
        w.WriteStartObject();
        w.WriteString("name", "states");
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "Animator");
        w.WritePropertyName("fields");
        w.WriteStartObject();
        w.WritePropertyName("controller");
        w.WriteStartObject();
        // The controller is written as a reference object, not a plain string: the description's
        // text goes in unchanged as the target, and the kind beside it is fixed.
        w.WriteString("$asset", controller);
        w.WriteString("$kind", "AnimatorController");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one child with a filter that holds the mesh inline and a renderer without fields. The
    /// colours live in the mesh, so no material is named here.
    /// </summary>
    private static void Part(Utf8JsonWriter w, string name, Mesh mesh)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "MeshFilter");
        w.WritePropertyName("fields");
        w.WriteStartObject();
        w.WritePropertyName("mesh");
        MeshJson.Write(w, mesh);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "MeshRenderer");
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static Color Rgb(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// The captain's brig, bow towards +x, deck up, about 2.6 long: a lofted hull with its deck, two masts
    /// with braced square sails, a jib to the bowsprit and a pennant.
    /// </summary>
    private static List<(string Name, Mesh Mesh)> Brig()
    {
        var hull = new MeshBuilder();
        // Stations from stern to bow: x, half-beam, deck height, keel depth.
        (float X, float Beam, float Deck, float Keel)[] st =
        [
            (-1.15f, 0.30f, 0.40f, -0.22f), (-0.85f, 0.38f, 0.30f, -0.32f), (-0.25f, 0.42f, 0.26f, -0.36f),
            (0.35f, 0.39f, 0.27f, -0.34f), (0.85f, 0.25f, 0.33f, -0.26f), (1.2f, 0.0f, 0.42f, -0.02f),
        ];
        var upper = Rgb(0.42f, 0.24f, 0.13f);
        var stripe = Rgb(0.93f, 0.86f, 0.62f);
        var lower = Rgb(0.55f, 0.16f, 0.11f);
        var deck = Rgb(0.80f, 0.64f, 0.42f);
        // Cross-section of the hull at one station: seven points running from the +z deck edge
        // down to the keel and up to the −z deck edge. Neighbouring stations are joined point by
        // point, so the count and order must be the same for all of them. At the bow the beam is
        // 0, so the two sides meet on the centreline.
        Vector3[] Section((float X, float Beam, float Deck, float Keel) s) =>
        [
            new(s.X, s.Deck, s.Beam), new(s.X, 0.08f, s.Beam * 0.97f), new(s.X, 0f, s.Beam * 0.94f), new(s.X, s.Keel, 0f),
            new(s.X, 0f, -s.Beam * 0.94f), new(s.X, 0.08f, -s.Beam * 0.97f), new(s.X, s.Deck, -s.Beam),
        ];
        // One colour per strip between neighbouring section points, so six for seven points,
        // mirrored about the keel. Above y = 0.08 is the upper colour, from 0.08 to 0 the stripe,
        // below that the lower colour.
        Color[] band = [upper, stripe, lower, lower, stripe, upper];
        for (int i = 0; i + 1 < st.Length; i++)
        {
            var a = Section(st[i]);
            var b = Section(st[i + 1]);
            // A reference point on the centreline midway between the two stations, for example x =
            // −1.0 for the first pair. It lies within the hull and goes to the builder with the
            // side strips.
            var inside = new Vector3((st[i].X + st[i + 1].X) / 2f, 0f, 0f);
            for (int k = 0; k + 1 < a.Length; k++) hull.Quad(a[k], a[k + 1], b[k + 1], b[k], band[k], inside);
            // Closes the top between the two deck edges. The reference point is lowered to y =
            // −0.3 here so that it lies well beneath the deck.
            hull.Quad(a[0], a[^1], b[^1], b[0], deck, inside - new Vector3(0, 0.3f, 0));
        }
        var stern = Section(st[0]);
        var sternInside = new Vector3(st[0].X + 0.2f, 0.05f, 0f);
        // Closes the open stern with a fan from the first section point: seven points give five
        // triangles. The bow needs no such cap because its section has no width.
        for (int k = 1; k + 1 < stern.Length; k++) hull.Triangle(stern[0], stern[k], stern[k + 1], upper, sternInside);
        // Stern cabin and rails.
        hull.Box(new Vector3(-0.85f, 0.42f, 0f), new Vector3(0.42f, 0.22f, 0.56f), Rgb(0.50f, 0.30f, 0.16f));
        // The cabin below is centred at y = 0.42 and 0.22 high, so it ends at 0.53, exactly where
        // this 0.03 thick roof begins. Move both together.
        hull.Box(new Vector3(-0.85f, 0.545f, 0f), new Vector3(0.48f, 0.03f, 0.62f), Rgb(0.30f, 0.18f, 0.10f));

        var rig = new MeshBuilder();
        var wood = Rgb(0.35f, 0.22f, 0.12f);
        var canvas = Rgb(0.96f, 0.93f, 0.84f);
        float[] masts = [-0.25f, 0.45f];
        float[] heights = [2.0f, 1.85f];
        for (int i = 0; i < masts.Length; i++)
        {
            float x = masts[i], top = heights[i];
            // Boxes are given by centre and size, so the mast is placed at the middle of its span.
            // For the first one, 0.26 to 2.0 gives centre 1.13 and height 1.74. The foot at 0.26
            // is the lowest deck height, so neither mast stands clear of the deck.
            rig.Box(new Vector3(x, (0.26f + top) / 2f, 0f), new Vector3(0.06f, top - 0.26f, 0.06f), wood);
            // Two square sails per mast, braced 30° forward so they catch the light from the side.
            for (int s = 0; s < 2; s++)
            {
                // The lower sail spans 0.55 to 1.10 and the upper one 1.17 to 1.62. The gap
                // between them leaves room for the lower yard, which is centred 0.02 above its
                // sail.
                float y0 = 0.55f + s * 0.62f, h = s == 0 ? 0.55f : 0.45f, width = s == 0 ? 0.95f : 0.75f;
                rig.Box(new Vector3(x, y0 + h + 0.02f, 0f), new Vector3(0.04f, 0.04f, width + 0.12f), wood, -30f);
                rig.Box(new Vector3(x + 0.03f, y0 + h / 2f, 0f), new Vector3(0.02f, h, width), canvas, -30f);
            }
        }
        // Bowsprit and jib.
        var sprit0 = new Vector3(1.05f, 0.40f, 0f);
        var sprit1 = new Vector3(1.65f, 0.62f, 0f);
        rig.Box((sprit0 + sprit1) / 2f, new Vector3(0.64f, 0.04f, 0.04f), wood);
        // The three corners all have z = 0, so the sail lies in the ship's centre plane and the z
        // axis is its normal. The pennant below is built the same way.
        rig.Sheet(new Vector3(0.52f, 1.65f, 0f), new Vector3(0.62f, 0.50f, 0f), new Vector3(1.55f, 0.60f, 0f), canvas, Vector3.UnitZ);
        // Pennant on the main mast.
        rig.Sheet(new Vector3(-0.25f, 2.0f, 0f), new Vector3(-0.25f, 1.86f, 0f), new Vector3(-0.62f, 1.93f, 0f), Rgb(0.85f, 0.12f, 0.10f), Vector3.UnitZ);

        return [("hull", hull.ToMesh()), ("rig", rig.ToMesh())];
    }

    /// <summary>
    /// A harbour lighthouse on its rock, base at the origin, about 3.4 high: a tapered tower in red and white
    /// bands, a gallery, the lit lantern and a red roof, with a door facing −z (towards the viewer).
    /// </summary>
    private static List<(string Name, Mesh Mesh)> Lighthouse()
    {
        var rock = new MeshBuilder();
        rock.Prism(new Vector3(0, 0, 0), 0.95f, 0.75f, 0.35f, 7, Rgb(0.46f, 0.47f, 0.50f));
        // Heights stack: the rock ends at 0.35, and this 0.12 high plinth ends at 0.47, where the
        // tower starts.
        rock.Prism(new Vector3(0, 0.35f, 0), 0.62f, 0.58f, 0.12f, 12, Rgb(0.70f, 0.70f, 0.68f));

        var tower = new MeshBuilder();
        const int sides = 12;
        float y = 0.47f, r = 0.50f;
        const float bandHeight = 0.55f, taper = 0.045f;
        // Each band starts with the radius the previous one ended with, which keeps the wall
        // continuous. After four bands y is 0.47 + 4 × 0.55 = 2.67 and r has gone from 0.50 to
        // 0.32.
        for (int b = 0; b < 4; b++)
        {
            var color = b % 2 == 0 ? Rgb(0.95f, 0.95f, 0.93f) : Rgb(0.80f, 0.13f, 0.12f);
            tower.Prism(new Vector3(0, y, 0), r, r - taper, bandHeight, sides, color);
            y += bandHeight;
            r -= taper;
        }
        // The door's outer face is at z = −0.52, just beyond the tower's largest radius of 0.50,
        // so it stands proud of the wall.
        tower.Box(new Vector3(0, 0.72f, -0.49f), new Vector3(0.22f, 0.36f, 0.06f), Rgb(0.22f, 0.16f, 0.12f));
        tower.Box(new Vector3(0, 1.55f, -0.45f), new Vector3(0.12f, 0.18f, 0.05f), Rgb(0.15f, 0.20f, 0.28f));

        var top = new MeshBuilder();
        // Continues from the y the band loop left behind: gallery 2.67 to 2.74, lantern to 3.10,
        // roof to 3.40. The offsets below are sums of the heights beneath them, so changing one
        // height means changing those that follow.
        top.Prism(new Vector3(0, y, 0), 0.46f, 0.46f, 0.07f, sides, Rgb(0.20f, 0.21f, 0.23f));
        top.Prism(new Vector3(0, y + 0.07f, 0), 0.26f, 0.26f, 0.36f, sides, Rgb(1.0f, 0.88f, 0.45f));
        // A top radius of 0 turns the prism into a pointed roof.
        top.Prism(new Vector3(0, y + 0.43f, 0), 0.33f, 0.0f, 0.30f, sides, Rgb(0.72f, 0.12f, 0.10f));

        return [("rock", rock.ToMesh()), ("tower", tower.ToMesh()), ("lantern", top.ToMesh())];
    }
}
