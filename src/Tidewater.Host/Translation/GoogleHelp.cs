using System.Globalization;

namespace Tidewater.Host.Translation;

/// <summary>The small conversions the token computation of the signed translation route is written with.</summary>
public static class GoogleHelp
{
    /// <summary>The UTF-16 code unit at <paramref name="index"/> of the object's text form.</summary>
    public static char charAt(object obj, int index) => Text(obj)[index];

    /// <summary>The UTF-16 code unit at <paramref name="index"/> of the object's text form, as an integer.</summary>
    public static int charCodeAt(object obj, int index) => Text(obj)[index];

    /// <summary>The object's text form read as a 64-bit decimal integer cut to its low 32 bits; 0 when it does not parse.</summary>
    public static int Number(object? cc) =>
        long.TryParse(cc?.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? unchecked((int)v) : 0;

    private static string Text(object obj) => obj?.ToString() ?? string.Empty;
}
