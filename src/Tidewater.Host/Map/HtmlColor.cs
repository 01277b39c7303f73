using Tidewater.Engine.Geometry;

namespace Tidewater.Host.Map;

/// <summary>
/// Colour strings of the map scripts: "#RRGGBB", "#RRGGBBAA" or a colour name. Anything else is
/// (0, 0, 0, 0), so a typo shows as an invisible building rather than a wrong colour.
/// </summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0, 1),
        ["cyan"] = new Color(0, 1, 1, 1),
        ["blue"] = new Color(0, 0, 1, 1),
        ["darkblue"] = new Color(0, 0, 160 / 255f, 1),
        ["lightblue"] = new Color(173 / 255f, 216 / 255f, 230 / 255f, 1),
        ["purple"] = new Color(128 / 255f, 0, 128 / 255f, 1),
        ["yellow"] = new Color(1, 1, 0, 1),
        ["lime"] = new Color(0, 1, 0, 1),
        ["fuchsia"] = new Color(1, 0, 1, 1),
        ["magenta"] = new Color(1, 0, 1, 1),
        ["white"] = new Color(1, 1, 1, 1),
        ["silver"] = new Color(192 / 255f, 192 / 255f, 192 / 255f, 1),
        ["grey"] = new Color(128 / 255f, 128 / 255f, 128 / 255f, 1),
        ["gray"] = new Color(128 / 255f, 128 / 255f, 128 / 255f, 1),
        ["black"] = new Color(0, 0, 0, 1),
        ["orange"] = new Color(1, 165 / 255f, 0, 1),
        ["brown"] = new Color(165 / 255f, 42 / 255f, 42 / 255f, 1),
        ["maroon"] = new Color(128 / 255f, 0, 0, 1),
        ["green"] = new Color(0, 128 / 255f, 0, 1),
        ["olive"] = new Color(128 / 255f, 128 / 255f, 0, 1),
        ["navy"] = new Color(0, 0, 128 / 255f, 1),
        ["teal"] = new Color(0, 128 / 255f, 128 / 255f, 1),
        ["aqua"] = new Color(0, 1, 1, 1),
    };

    /// <summary>The colour of <paramref name="text"/>, or (0, 0, 0, 0) when it does not parse.</summary>
    public static Color Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return Color.Clear;
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            if ((hex.Length == 6 || hex.Length == 8) && Color.TryParseHex(text, out var c))
                return c;
            return Color.Clear;
        }
        return s_names.TryGetValue(text, out var named) ? named : Color.Clear;
    }
}
