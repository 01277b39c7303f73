namespace Tidewater.DevServer.Content;

/// <summary>Finds the bundler's update tree.</summary>
public static class ContentTree
{
    /// <summary>The update tree's path below the repository root.</summary>
    public static readonly string RelativeUpdateTree = Path.Combine("build", "content", "update");

    /// <summary>build/content/update of the first folder at or above <paramref name="start"/> that has one, or null.</summary>
    public static string? FindUpdateTree(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, RelativeUpdateTree);
            if (Directory.Exists(candidate))
                return candidate;
        }

        return null;
    }
}
