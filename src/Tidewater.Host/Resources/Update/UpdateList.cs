using System.Globalization;
using System.Text;

namespace Tidewater.Host.Resources.Update;

/// <summary>The resource list format, "path|md5|size" per line, as the content build writes files.txt.</summary>
public static class UpdateList
{
    /// <summary>One line of the list.</summary>
    public sealed record Row(string Path, string Md5, long Size);

    /// <summary>The rows of <paramref name="text"/>; null when a non-empty line is malformed or a path is unsafe.</summary>
    public static List<Row>? Parse(string? text)
    {
        if (text is null)
            return null;
        var rows = new List<Row>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
                continue;
            var parts = line.Split('|');
            if (parts.Length != 3 || !IsSafeRelative(parts[0]) || parts[1].Length != 32 || !parts[1].All(Uri.IsHexDigit)
                || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
                return null;
            rows.Add(new Row(parts[0], parts[1].ToLowerInvariant(), size));
        }

        return rows;
    }

    public static string Format(IEnumerable<Row> rows)
    {
        var sb = new StringBuilder();
        foreach (var r in rows)
            sb.Append(r.Path).Append('|').Append(r.Md5).Append('|').Append(r.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>A relative '/'-path without empty, "." or ".." parts, '\', ':' or NUL.</summary>
    public static bool IsSafeRelative(string? path) =>
        !string.IsNullOrEmpty(path) && path.IndexOfAny(['\\', ':', '\0']) < 0 && !path.StartsWith('/')
        && path.Split('/').All(p => p is not ("" or "." or ".."));
}
