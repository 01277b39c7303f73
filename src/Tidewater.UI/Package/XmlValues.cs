/*
 * Turns XML attributes into text, numbers, flags, vectors, rectangles and colors. An absent
 * attribute quietly gives the fallback or null, while one that is present but malformed also goes
 * through Warn. Vec2 and Rect share Floats, and Int goes through Float, so numbers are read alike
 * throughout, with the invariant culture's point as decimal mark.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;

namespace Tidewater.UI.Package;

/// <summary>Attribute readers for package descriptions: bad values fall back and are logged, never thrown.</summary>
internal static class XmlValues
{
    public static string? Str(XElement e, string name) => (string?)e.Attribute(name);

    public static float Float(XElement e, string name, float fallback)
    {
        var s = (string?)e.Attribute(name);
        if (s is null) return fallback;
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        Warn(e, name, s);
        return fallback;
    }

    /// <summary>
    /// The fraction is cut toward zero: "2.9" reads as 2 and "-2.9" as -2, without a warning.
    /// </summary>
    public static int Int(XElement e, string name, int fallback) => (int)Float(e, name, fallback);

    public static bool Bool(XElement e, string name, bool fallback)
    {
        var s = (string?)e.Attribute(name);
        if (s is null) return fallback;
        // The match is exact, so "True" or "yes" is logged and gives the fallback.
        if (s is "true" or "1") return true;
        if (s is "false" or "0") return false;
        Warn(e, name, s);
        return fallback;
    }

    public static Vector2 Vec2(XElement e, string name, Vector2 fallback = default)
    {
        var f = Floats(e, name, 2);
        return f is null ? fallback : new Vector2(f[0], f[1]);
    }

    public static Rect? Rect(XElement e, string name)
    {
        var f = Floats(e, name, 4);
        return f is null ? null : new Rect(f[0], f[1], f[2], f[3]);
    }

    public static Color Color(XElement e, string name, Color fallback)
    {
        var s = (string?)e.Attribute(name);
        if (s is null) return fallback;
        // The type needs its namespace here because inside this class the bare name means the
        // method.
        if (Engine.Geometry.Color.TryParseHex(s, out var c)) return c;
        Warn(e, name, s);
        return fallback;
    }

    /// <summary>
    /// Gives exactly count numbers or null, so callers index without checking; "1,2,3" read as a
    /// pair is rejected whole.
    /// </summary>
    private static float[]? Floats(XElement e, string name, int count)
    {
        var s = (string?)e.Attribute(name);
        if (s is null) return null;
        var parts = s.Split(',');
        if (parts.Length != count) { Warn(e, name, s); return null; }
        var r = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out r[i])) { Warn(e, name, s); return null; }
        return r;
    }

    private static void Warn(XElement e, string name, string value) =>
        Log.Warning($"UI package: <{e.Name.LocalName} name=\"{(string?)e.Attribute("name")}\"> has a bad {name}=\"{value}\"");
}
