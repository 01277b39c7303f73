/*
 * Turns a material's JSON payload into a Material, reading the fixed members first and then a
 * free-form property bag in which each value's JSON type decides what it becomes. Decode drives
 * the work and hands colours to ColorOf and texture references to TextureOf. Malformed values
 * throw, so no half-read material is returned, while a texture that cannot be resolved only logs a
 * warning and stays null.
 */
using System.Numerics;
using System.Text.Json;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles.Decoders;

/// <summary>
/// Materials are JSON:
/// <code>
/// { "shader": "Sprites/Default", "renderQueue": 3000, "color": [1, 1, 1, 1] or "#RRGGBBAA",
///   "mainTexture": { "$asset": "bundle@texture", "$kind": "Texture" },
///   "properties": { "_Cutoff": 0.5, "_Tint": [1, 0, 0, 1], "_Edge": "#ff0000", "_Mask": { "$asset": "@mask", "$kind": "Texture" } } }
/// </code>
/// Texture references resolve through the loaded bundles (the material's own bundle for a reference without a bundle part).
/// </summary>
internal static class MaterialDecoder
{
    public static EngineObject? Decode(AssetDecodeContext c)
    {
        // Hand-edited JSON with comments or trailing commas is accepted, but nesting past the cap
        // throws. The elements read below belong to this document and are valid only until it is
        // disposed, so values are copied out before returning.
        using var doc = JsonDocument.Parse(c.Payload, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = BundleLimits.MaxJsonDepth });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String)
            throw new FormatException("a material needs \"shader\"");
        var m = new Material(shader.GetString()!) { Name = c.Entry.Name };
        // A number that is not a 32-bit integer, such as 3000.5, leaves the queue the Material was
        // constructed with.
        if (root.TryGetProperty("renderQueue", out var q) && q.TryGetInt32(out var queue)) m.RenderQueue = queue;
        if (root.TryGetProperty("color", out var color)) m.Color = ColorOf(color, "color");
        if (root.TryGetProperty("mainTexture", out var main)) m.MainTexture = TextureOf(c, main, "mainTexture");
        if (root.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in props.EnumerateObject())
            {
                var v = p.Value;
                // True, false and null reach the default case and throw, so a null texture is
                // accepted only for "mainTexture".
                switch (v.ValueKind)
                {
                    case JsonValueKind.Number: m.SetFloat(p.Name, v.GetSingle()); break;
                    case JsonValueKind.String: m.SetColor(p.Name, ColorOf(v, p.Name)); break;
                    case JsonValueKind.Array:
                        var n = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        // Missing components become 0 and those past the fourth are dropped: [1,
                        // 2] gives (1, 2, 0, 0). A three-number tint therefore gets a fourth
                        // component of 0, unlike ColorOf, which fills in 1.
                        m.SetVector(p.Name, new Vector4(n.ElementAtOrDefault(0), n.ElementAtOrDefault(1), n.ElementAtOrDefault(2), n.Length > 3 ? n[3] : 0));
                        break;
                    case JsonValueKind.Object: m.SetTexture(p.Name, TextureOf(c, v, p.Name)); break;
                    default: throw new FormatException($"material property {p.Name} has an unusable value");
                }
            }
        }
        return m;
    }

    private static Color ColorOf(JsonElement v, string where)
    {
        // A string that is not valid hex falls through to the exception at the end.
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var hex)) return hex;
        if (v.ValueKind == JsonValueKind.Array)
        {
            var n = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (n.Length is 3 or 4) return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }
        throw new FormatException($"material {where}: a colour is [r, g, b(, a)] or \"#RRGGBB(AA)\"");
    }

    private static Texture? TextureOf(AssetDecodeContext c, JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("$asset", out var a) || a.ValueKind != JsonValueKind.String)
            throw new FormatException($"material {where}: a texture is {{\"$asset\": \"bundle@texture\", \"$kind\": \"Texture\"}}");
        // "$kind" is not consulted; the lookup asks for a texture whatever it says. A result of
        // another type also becomes null and takes the warning path.
        var t = c.ResolveAsset(a.GetString()!, AssetKind.Texture) as Texture;
        if (t is null) Log.Warning($"material {c.Entry.Name}: texture \"{a.GetString()}\" for {where} is not in any loaded bundle");
        return t;
    }
}
