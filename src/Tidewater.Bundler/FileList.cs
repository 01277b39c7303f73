using System.Security.Cryptography;
using System.Text;

namespace Tidewater.Bundler;

/// <summary>
/// files.txt: one line per file of the tree, "path|md5|size" — the '/'-path relative to the tree, the file's MD5 as
/// 32 lower-case hex digits, its size in bytes — sorted by path, "\n" line ends. '|' cannot occur in bundle names.
/// </summary>
public static class FileList
{
    public const string FileName = "files.txt";
    public const char Separator = '|';

    public static string Build(string tree)
    {
        var sb = new StringBuilder();
        var files = Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(tree, f).Replace('\\', '/')))
            .Where(f => f.Rel != FileName)
            .OrderBy(f => f.Rel, StringComparer.Ordinal);
        foreach (var (full, rel) in files)
        {
            byte[] hash;
            using (var s = File.OpenRead(full)) hash = MD5.HashData(s);
            sb.Append(rel).Append(Separator).Append(Convert.ToHexStringLower(hash)).Append(Separator)
              .Append(new FileInfo(full).Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Parses files.txt back into (path, md5, size) rows; malformed lines are skipped.</summary>
    public static List<(string Path, string Md5, long Size)> Parse(string text)
    {
        var rows = new List<(string, string, long)>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.TrimEnd('\r').Split(Separator);
            if (parts.Length == 3 && long.TryParse(parts[2], out var size)) rows.Add((parts[0], parts[1], size));
        }
        return rows;
    }
}
