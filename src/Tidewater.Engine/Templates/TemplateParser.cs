/*
 * Turns template JSON text into a tree of TemplateNode objects, or throws a
 * TemplateFormatException that names the place of the mistake. Parse checks the size, reads the
 * document and hands its root to ParseNode, which calls ParseComponent and ParseTransform and then
 * itself for the children. A "where" path is passed down and extended at each step, so messages
 * can say "Car/Wheel.transform.scale". Component field values are not interpreted here: they stay
 * JsonElement values for TemplateReferences and TemplateValues to read later. No state is kept
 * between calls.
 */
using System.Numerics;
using System.Text.Json;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Templates;

/// <summary>
/// Reads the template schema:
/// <code>
/// { "name": "Car", "tag": "Player", "layer": 8, "active": true,
///   "transform": { "position": [x, y, z], "rotation": [ex, ey, ez] or [x, y, z, w], "scale": [x, y, z] },
///   "components": [ { "type": "CarMgr", "enabled": true, "fields": { "speed": 3.5, "wheel": { "$obj": "Wheel", "$comp": "Transform" },
///                                                              "skin": { "$asset": "model/car@car$red", "$kind": "Sprite" } } } ],
///   "children": [ { "name": "Wheel" } ] }
/// </code>
/// Every key outside this schema is an error, so a typo fails the build instead of a field silently keeping its default.
/// </summary>
public static class TemplateParser
{
    /// <summary>
    /// The sets compare case-sensitively, so "Name" is rejected where "name" is accepted. A new
    /// schema key must be added here as well as read in the matching Parse method, or CheckKeys
    /// refuses it.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = ["name", "tag", "layer", "active", "transform", "components", "children"];
    private static readonly HashSet<string> s_componentKeys = ["type", "enabled", "fields"];
    private static readonly HashSet<string> s_transformKeys = ["position", "rotation", "scale"];

    /// <summary>The longest template text (in characters) that is parsed; longer text is a format error.</summary>
    public const int MaxJsonChars = 16 * 1024 * 1024;

    /// <summary>How deep nodes may nest under the root (the root is depth 0); deeper is a format error.</summary>
    public const int MaxNodeDepth = 32;

    /// <summary>JSON nesting allowed: every node level takes two (its object and its "children" array), fields take the rest.</summary>
    public const int MaxJsonDepth = 2 * MaxNodeDepth + 32;

    /// <summary>
    /// MaxDepth comes to 2 * 32 + 32 = 96. A node at depth 32 opens JSON level 65, and its
    /// components array, component object and "fields" object take levels 66 to 68, which leaves 28
    /// levels for nested field values.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxJsonDepth };

    /// <summary>Parses template JSON; <paramref name="defaultName"/> names a root without "name".</summary>
    public static TemplateNode Parse(string json, string defaultName)
    {
        // A null text is the caller's mistake and gives an ArgumentNullException, unlike bad
        // template content, which gives a format error.
        ArgumentNullException.ThrowIfNull(json);
        // Tested before parsing, so an oversized text never gets a document built for it. A text
        // of exactly 16,777,216 characters still passes.
        if (json.Length > MaxJsonChars) throw new TemplateFormatException($"{defaultName}: the template is {json.Length} characters, above the cap of {MaxJsonChars}");
        JsonDocument doc;
        // Syntax errors and nesting beyond MaxJsonDepth both arrive as JsonException, and are
        // turned into the exception type used for other template mistakes.
        try { doc = JsonDocument.Parse(json, DocumentOptions); }
        catch (JsonException e) { throw new TemplateFormatException($"not valid JSON: {e.Message}"); }
        // The clone is needed because the returned components keep JsonElement values. Elements of
        // the document itself stop working once the using disposes it, while a cloned element has
        // its own memory.
        using (doc) return ParseNode(doc.RootElement.Clone(), defaultName, defaultName, 0);
    }

    /// <summary>
    /// Builds one node and, through recursion, the nodes below it. defaultName stands in for a
    /// missing "name"; where is the path used in messages; depth is 0 for the root.
    /// </summary>
    private static TemplateNode ParseNode(JsonElement e, string defaultName, string where, int depth)
    {
        // Depth 32 still passes and 33 throws. The JSON depth limit alone would not stop this,
        // since a node at depth 33 only reaches level 67 of 96.
        if (depth > MaxNodeDepth) throw new TemplateFormatException($"{where}: nodes nest deeper than {MaxNodeDepth} levels");
        // The kind is tested first because CheckKeys and TryGetProperty throw
        // InvalidOperationException on anything but an object.
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{where}: a node must be an object");
        CheckKeys(e, s_nodeKeys, where);
        string name = e.TryGetProperty("name", out var n) ? String(n, where + ".name") : defaultName;
        // TemplateNode.FindPath splits paths at '/' and takes "" as the node itself, so such names
        // could not be reached. The test also covers a defaultName used for the root.
        if (name.Length == 0 || name.Contains('/')) throw new TemplateFormatException($"{where}: a node name must be non-empty and without '/'");
        string here = where;
        string tag = e.TryGetProperty("tag", out var t) ? String(t, here + ".tag") : SceneGraph.SceneObject.Untagged;
        int layer = 0;
        if (e.TryGetProperty("layer", out var l))
        {
            // TryGetInt32 may only be called on a number, hence the order of the tests. 31 passes;
            // 32, -1, 2.5 and "8" in quotes fail.
            if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out layer) || layer is < 0 or > 31)
                throw new TemplateFormatException($"{here}.layer: a layer is a whole number 0 to 31");
        }
        // Without an "active" key the left side is true, so the node is active and Bool is not
        // called.
        bool active = !e.TryGetProperty("active", out var a) || Bool(a, here + ".active");
        var transform = e.TryGetProperty("transform", out var tr) ? ParseTransform(tr, here + ".transform") : new TemplateTransform();

        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"{here}.components: must be an array");
            int i = 0;
            foreach (var c in cs.EnumerateArray()) components.Add(ParseComponent(c, $"{here}.components[{i++}]"));
        }
        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"{here}.children: must be an array");
            int i = 0;
            foreach (var c in ch.EnumerateArray())
            {
                // The label is worked out before the child is checked, so errors inside ParseNode
                // can already point at it. A child without a string name is shown by index, as in
                // "Car/[2]".
                string childName = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String
                    ? cn.GetString()! : $"[{i}]";
                // The empty default name makes ParseNode fail on a child without "name", so only
                // the root may leave it out.
                children.Add(ParseNode(c, "", here + "/" + childName, depth + 1));
                i++;
            }
        }
        return new TemplateNode
        {
            Name = name, Tag = tag, Layer = layer, Active = active, Transform = transform,
            Components = components, Children = children,
        };
    }

    /// <summary>
    /// Reads one component. Enabled stays null when the key is absent, which differs from an
    /// explicit false.
    /// </summary>
    private static TemplateComponent ParseComponent(JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{where}: a component must be an object");
        CheckKeys(c, s_componentKeys, where);
        if (!c.TryGetProperty("type", out var type)) throw new TemplateFormatException($"{where}: a component needs \"type\"");
        string typeName = String(type, where + ".type");
        if (typeName.Length == 0) throw new TemplateFormatException($"{where}.type: empty type name");
        bool? enabled = c.TryGetProperty("enabled", out var en) ? Bool(en, where + ".enabled") : null;
        var fields = new List<KeyValuePair<string, JsonElement>>();
        if (c.TryGetProperty("fields", out var fs))
        {
            if (fs.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{where}.fields: must be an object");
            // A list keeps the template order, and a field name given twice stays as two entries.
            foreach (var p in fs.EnumerateObject()) fields.Add(new(p.Name, p.Value));
        }
        // The type name is added to the place for later messages, as in "Car.components[0]
        // (CarMgr)".
        return new TemplateComponent { TypeName = typeName, Enabled = enabled, Fields = fields, Where = $"{where} ({typeName})" };
    }

    /// <summary>
    /// Each part may be left out; the defaults are position zero, no rotation and scale one.
    /// </summary>
    private static TemplateTransform ParseTransform(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{where}: must be an object");
        CheckKeys(e, s_transformKeys, where);
        var pos = e.TryGetProperty("position", out var p) ? Vector(p, where + ".position", 0f) : Vector3.Zero;
        var scale = e.TryGetProperty("scale", out var s) ? Vector(s, where + ".scale", 1f) : Vector3.One;
        var rot = Quaternion.Identity;
        if (e.TryGetProperty("rotation", out var r))
        {
            var nums = Numbers(r, where + ".rotation");
            // The count of numbers picks the meaning: [90] is 90 degrees about Z, three are Euler
            // degrees, and four are a quaternion, normalised so that [0, 0, 0, 2] becomes (0, 0,
            // 0, 1).
            rot = nums.Length switch
            {
                1 => Rotation.FromEuler(new Vector3(0, 0, nums[0])),
                3 => Rotation.FromEuler(new Vector3(nums[0], nums[1], nums[2])),
                4 => Quaternion.Normalize(new Quaternion(nums[0], nums[1], nums[2], nums[3])),
                _ => throw new TemplateFormatException($"{where}.rotation: give Euler degrees [x, y, z] (or [z]) or a quaternion [x, y, z, w]"),
            };
        }
        return new TemplateTransform { Position = pos, Rotation = rot, Scale = scale };
    }

    /// <summary>
    /// Reads two or three numbers. With two, fill decides Z: scale passes 1, so [2, 3] gives (2, 3,
    /// 1), and position passes 0, so it gives (2, 3, 0).
    /// </summary>
    private static Vector3 Vector(JsonElement e, string where, float fill)
    {
        var n = Numbers(e, where);
        return n.Length switch
        {
            2 => new Vector3(n[0], n[1], fill == 1f ? 1f : 0f),
            3 => new Vector3(n[0], n[1], n[2]),
            _ => throw new TemplateFormatException($"{where}: give [x, y] or [x, y, z]"),
        };
    }

    /// <summary>
    /// Puts no limit on the length, and an empty array gives an empty result. The callers, among
    /// them TemplateValues.Floats, decide which counts they accept.
    /// </summary>
    internal static float[] Numbers(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"{where}: must be an array of numbers");
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new TemplateFormatException($"{where}: must be an array of numbers");
            list.Add(x.GetSingle());
        }
        return list.ToArray();
    }

    /// <summary>
    /// JSON null is refused too, as its kind is not String.
    /// </summary>
    private static string String(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new TemplateFormatException($"{where}: must be a string");

    private static bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new TemplateFormatException($"{where}: must be true or false"),
    };

    /// <summary>
    /// Stops at the first key that is not allowed. The element must already be known to be an
    /// object.
    /// </summary>
    private static void CheckKeys(JsonElement e, HashSet<string> allowed, string where)
    {
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name)) throw new TemplateFormatException($"{where}: unknown key \"{p.Name}\"");
    }
}
