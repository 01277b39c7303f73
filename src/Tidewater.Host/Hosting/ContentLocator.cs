namespace Tidewater.Host.Hosting;

/// <summary>
/// Finds the bundler's output (a folder holding StreamingAssets/ and update/): the one given on the command line,
/// else content/ beside the executable (an installed release), else build/content of the first folder at or
/// above the executable (or the working directory) that has a built StreamingAssets tree, so `make run`,
/// `dotnet run` and the test binaries all find the repository's build.
/// </summary>
public static class ContentLocator
{
    /// <summary>The bundler output below the repository root.</summary>
    public static readonly string RelativeBuild = Path.Combine("build", "content");

    /// <summary>The content folder of an installed release, beside the executable.</summary>
    public const string InstalledContent = "content";

    /// <summary>Installed content (read-only) inside a build folder.</summary>
    public const string StreamingAssets = "StreamingAssets";

    /// <summary>The update server's tree inside a build folder.</summary>
    public const string Update = "update";

    /// <summary>True when <paramref name="dir"/> holds a built content tree (its manifest bundle).</summary>
    public static bool IsBuild(string dir) => File.Exists(Path.Combine(dir, StreamingAssets, StreamingAssets));

    /// <summary>The build folder to use, or null when none is found.</summary>
    public static string? Find(string? given, params string[] starts)
    {
        if (!string.IsNullOrWhiteSpace(given))
            return IsBuild(Path.GetFullPath(given)) ? Path.GetFullPath(given) : null;
        foreach (var start in starts)
        {
            var installed = Path.Combine(Path.GetFullPath(start), InstalledContent);
            if (IsBuild(installed))
                return installed;
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, RelativeBuild);
                if (IsBuild(candidate))
                    return candidate;
            }
        }
        return null;
    }
}
