/*
 * Converts stored template JSON into .NET values that fit a given field type. Convert chooses a
 * branch by the target type and calls itself for array elements, list items and the members of
 * plain objects, while ConvertReference looks up scene objects, components and assets through the
 * Context. The order of the branches matters, because the special types must be caught before the
 * general object case at the end. Input that does not fit is reported as a TemplateFormatException
 * with the place in the template. Nothing is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Templates;

/// <summary>
/// Converts template JSON values to field values: numbers, strings, booleans, enums (name or number), vectors,
/// quaternions, colours, rectangles, arrays and lists, plain nested objects, and references to objects and
/// components of the instance ("$obj"/"$comp") or to assets ("$asset"/"$kind").
/// </summary>
internal static class TemplateValues
{
    /// <summary>What a conversion needs besides the value: the instance root and the asset lookup.</summary>
    internal sealed record Context(SceneObject Root, Func<string, AssetKind, EngineObject?> ResolveAsset);

    /// <summary>
    /// Returns the value boxed, ready to be set by reflection. A null result comes from JSON null
    /// or from an asset that the resolver did not find. The place grows with each recursion, by
    /// "[i]" for elements and ".name" for members.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, Context ctx, string where)
    {
        // For int? this is int, and for int or a class it is null. A non-null value is then
        // converted as the inner type.
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Reference types and nullable value types take null; a plain int or Vector3 does not.
            if (!type.IsValueType || underlying is not null) return null;
            throw new TemplateFormatException($"{where}: null is not a {type.Name}");
        }
        if (underlying is not null) type = underlying;

        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Mismatch(where, type, v);
        if (type == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Mismatch(where, type, v) };
        if (type.IsEnum) return ConvertEnum(v, type, where);
        if (IsNumber(type))
        {
            if (v.ValueKind != JsonValueKind.Number) throw Mismatch(where, type, v);
            // These three types keep fractions and are read directly. The other number types go
            // through decimal below.
            if (type == typeof(float)) return v.GetSingle();
            if (type == typeof(double)) return v.GetDouble();
            if (type == typeof(decimal)) return v.GetDecimal();
            // Whole-number fields take whole numbers only: 2.5 in an int is a template mistake, not a rounding.
            if (!v.TryGetDecimal(out var d) || d != decimal.Truncate(d)) throw new TemplateFormatException($"{where}: {v.GetRawText()} is not a whole number");
            // 2.0 passes the test above and becomes 2. 300 for a byte overflows here and gives the
            // "does not fit" message, while 1e30 is outside the range of decimal and is already
            // refused above.
            try { return System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new TemplateFormatException($"{where}: {v.GetRawText()} does not fit a {type.Name}"); }
        }
        if (type == typeof(Vector2)) { var n = Floats(v, where, ["x", "y"], 2, 2); return new Vector2(n[0], n[1]); }
        // Two numbers are enough: [1, 2] and {"x": 1, "y": 2} both give (1, 2, 0).
        if (type == typeof(Vector3)) { var n = Floats(v, where, ["x", "y", "z"], 2, 3); return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0); }
        if (type == typeof(Vector4)) { var n = Floats(v, where, ["x", "y", "z", "w"], 4, 4); return new Vector4(n[0], n[1], n[2], n[3]); }
        if (type == typeof(Quaternion))
        {
            // The count decides the meaning in both notations: x, y and z alone are Euler degrees,
            // and adding w makes it a quaternion, which is normalised.
            var n = Floats(v, where, ["x", "y", "z", "w"], 3, 4);
            return n.Length == 3 ? Rotation.FromEuler(new Vector3(n[0], n[1], n[2])) : Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
        }
        if (type == typeof(Color))
        {
            // A string is read as hex. Otherwise three or four numbers are taken, with alpha 1
            // when it is left out.
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString(), out var c) ? c : throw new TemplateFormatException($"{where}: \"{v.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            var n = Floats(v, where, ["r", "g", "b", "a"], 3, 4);
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }
        if (type == typeof(Rect)) { var n = Floats(v, where, ["x", "y", "width", "height"], 4, 4); return new Rect(n[0], n[1], n[2], n[3]); }
        // An object without reference keys is mesh data written straight into the template. One
        // with "$obj" or "$asset" is left to the branches below.
        if (type == typeof(Rendering.Mesh) && v.ValueKind == JsonValueKind.Object && !IsReference(v))
        {
            try { return Rendering.MeshJson.Read(v); }
            catch (FormatException e) { throw new TemplateFormatException($"{where}: {e.Message}"); }
        }
        // A field of type object accepts references only; any other value for it ends at the last
        // throw. The kind is tested before IsReference because that call needs an object.
        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Animation.AnimatorController) ||
            (type == typeof(object) && v.ValueKind == JsonValueKind.Object && IsReference(v)))
            return ConvertReference(v, type, ctx, where);
        if (type.IsArray)
        {
            // The array is created at its final length and each element is converted to the
            // element type, so a null inside an int[] fails with the index in the message.
            var element = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw Mismatch(where, type, v);
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (var x in v.EnumerateArray()) { array.SetValue(Convert(x, element, ctx, $"{where}[{i}]"), i); i++; }
            return array;
        }
        // Matches List<T> itself, not classes derived from it or other collections.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Mismatch(where, type, v);
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var x in v.EnumerateArray()) list.Add(Convert(x, element, ctx, $"{where}[{i++}]"));
            return list;
        }
        // Abstract classes and interfaces cannot be instantiated, and a bare object has no members
        // to set, so these go on to the error below.
        if (v.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface && type != typeof(object))
            return ConvertPlain(v, type, ctx, where);
        throw new TemplateFormatException($"{where}: a {type.Name} cannot be stored in a template");
    }

    /// <summary>
    /// The value must be a JSON object, as TryGetProperty throws on other kinds.
    /// </summary>
    private static bool IsReference(JsonElement v) => v.TryGetProperty("$obj", out _) || v.TryGetProperty("$asset", out _);

    /// <summary>
    /// Looks up the target of a reference and then checks that it fits the field type. "$obj" is
    /// tried before "$asset", and an object with neither is an error.
    /// </summary>
    private static object? ConvertReference(JsonElement v, Type type, Context ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{where}: a {type.Name} is given as {{\"$obj\": ...}} or {{\"$asset\": ...}}");
        object? result;
        if (v.TryGetProperty("$obj", out var obj))
        {
            string path = obj.GetString() ?? "";
            // Paths start at the root of the instance; "" and "." mean the root itself.
            var t = path is "" or "." ? ctx.Root.Transform : ctx.Root.Transform.Find(path);
            if (t is null) throw new TemplateFormatException($"{where}: no object at \"{path}\"");
            var so = t.SceneObject;
            // With "$comp" the named component is taken. Without it the field type decides: a
            // Transform field gets the transform, a component field gets the component of its
            // type, and other fields get the scene object.
            if (v.TryGetProperty("$comp", out var comp))
            {
                string name = comp.GetString() ?? "";
                result = name == "Transform" ? so.Transform : so.GetComponent(name);
                if (result is null) throw new TemplateFormatException($"{where}: object \"{path}\" has no component {name}");
            }
            else if (type == typeof(Transform)) result = so.Transform;
            else if (typeof(Component).IsAssignableFrom(type))
                result = so.GetComponent(type) ?? throw new TemplateFormatException($"{where}: object \"{path}\" has no {type.Name}");
            else result = so;
        }
        else if (v.TryGetProperty("$asset", out var asset))
        {
            string text = asset.GetString() ?? "";
            AssetKind kind;
            // A given "$kind" always decides, and an unknown one is an error rather than a reason
            // to guess. Only when it is absent is the kind derived from the field type.
            if (v.TryGetProperty("$kind", out var k))
            {
                if (!AssetKinds.TryParse(k.GetString(), out kind)) throw new TemplateFormatException($"{where}: unknown asset kind \"{k.GetString()}\"");
            }
            else if (!GuessKind(type, out kind)) throw new TemplateFormatException($"{where}: \"$asset\" needs \"$kind\" for a {type.Name} field");
            result = ctx.ResolveAsset(text, kind);
            // This must come before the type check at the end, whose message calls GetType on the
            // result.
            if (result is null) return null; // logged by the resolver
            // A controller asset is a holder, so the field gets the controller inside it when that
            // fits. Otherwise the holder itself goes on to the type check.
            if (result is AnimatorControllerAsset holder && type.IsInstanceOfType(holder.Controller)) return holder.Controller;
        }
        else throw new TemplateFormatException($"{where}: a {type.Name} is given as {{\"$obj\": ...}} or {{\"$asset\": ...}}");
        // Catches a target that was found but has the wrong type, such as a scene object for a
        // field that can only hold a sprite.
        if (!type.IsInstanceOfType(result)) throw new TemplateFormatException($"{where}: {result.GetType().Name} does not fit a {type.Name} field");
        return result;
    }

    /// <summary>
    /// Compares simple type names from the field type up through its base types, so a class derived
    /// from Material also gives AssetKind.Material. The value -1 marks a name without a kind and
    /// moves the search to the next base type.
    /// </summary>
    private static bool GuessKind(Type type, out AssetKind kind)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            kind = t.Name switch
            {
                "Texture2D" or "Texture" => AssetKind.Texture,
                "Sprite" => AssetKind.Sprite,
                "Material" => AssetKind.Material,
                "AudioClip" => AssetKind.AudioClip,
                "TextAsset" => AssetKind.TextAsset,
                "ObjectTemplate" => AssetKind.ObjectTemplate,
                "AnimatorController" or "RuntimeAnimatorController" => AssetKind.AnimatorController,
                _ => (AssetKind)(-1),
            };
            if ((int)kind >= 0) return true;
        }
        // The out value has to be set, but it means nothing when the result is false.
        kind = default;
        return false;
    }

    private static object ConvertEnum(JsonElement v, Type type, string where)
    {
        // Names match in any letter case. Enum.TryParse also accepts digits in a string and names
        // joined by commas, so "1" works as well as 1.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: true, out var e)) return e!;
        // Whole numbers are converted without needing a defined name for them, which lets combined
        // flags through.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        throw new TemplateFormatException($"{where}: {v.GetRawText()} is not a {type.Name}");
    }

    /// <summary>
    /// Creates the object with its parameterless constructor and sets just the members named in the
    /// JSON; the rest keep the values they were created with. Since the instance is held as object,
    /// structs work too: reflection changes the boxed copy that is returned.
    /// </summary>
    private static object ConvertPlain(JsonElement v, Type type, Context ctx, string where)
    {
        object instance;
        // TargetInvocationException covers a constructor that itself throws.
        try { instance = Activator.CreateInstance(type)!; }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or TargetInvocationException)
        { throw new TemplateFormatException($"{where}: a {type.Name} cannot be created ({e.Message})"); }
        foreach (var p in v.EnumerateObject())
        {
            // Names must match exactly, including case. A public field is tried first; a readonly
            // one is passed over, and the name is then looked up as a property.
            var field = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is not null && !field.IsInitOnly) { field.SetValue(instance, Convert(p.Value, field.FieldType, ctx, where + "." + p.Name)); continue; }
            var prop = type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (prop is not null && prop.CanWrite) { prop.SetValue(instance, Convert(p.Value, prop.PropertyType, ctx, where + "." + p.Name)); continue; }
            // An unknown name is an error, as in TemplateParser, so a typo does not go unnoticed.
            throw new TemplateFormatException($"{where}: {type.Name} has no settable member \"{p.Name}\"");
        }
        return instance;
    }

    /// <summary>
    /// Reads numbers from an object with the given names or from an array. min and max bound the
    /// count, and the caller can tell from the length which optional numbers were given.
    /// </summary>
    private static float[] Floats(JsonElement v, string where, string[] names, int min, int max)
    {
        float[] n;
        if (v.ValueKind == JsonValueKind.Object)
        {
            var list = new List<float>();
            foreach (var name in names)
            {
                // Stops at the first missing name so that each number stays in its position. {"x":
                // 1, "z": 3} yields one number and fails a minimum of 2, rather than taking 3 as
                // y.
                if (!v.TryGetProperty(name, out var x)) break;
                if (x.ValueKind != JsonValueKind.Number) throw new TemplateFormatException($"{where}.{name}: must be a number");
                list.Add(x.GetSingle());
            }
            n = list.ToArray();
        }
        else n = TemplateParser.Numbers(v, where);
        // Checks both notations, since Numbers accepts an array of any length.
        if (n.Length < min || n.Length > max)
            throw new TemplateFormatException($"{where}: expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers ({string.Join(", ", names.Take(max))})");
        return n;
    }

    /// <summary>
    /// Compares exact types, so enums and nullable types do not match; Convert has dealt with both
    /// before asking.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Mismatch(...)"
    /// inside an expression.
    /// </summary>
    private static TemplateFormatException Mismatch(string where, Type type, JsonElement v) =>
        new($"{where}: {Short(v)} is not a {type.Name}");

    /// <summary>
    /// Cuts the raw JSON to 40 characters, so a large array or object in the wrong field does not
    /// flood the message.
    /// </summary>
    private static string Short(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
