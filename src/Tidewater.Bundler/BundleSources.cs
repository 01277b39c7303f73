/*
 * Assembles the build's bundle list in a fixed sequence: configured folders, the two script
 * folders, UI packages, then the resources folder. Collect drives the work; the private collectors
 * append to its one list, and files reach a bundle through Enumerate, whose ordinal sort keeps
 * their order independent of the file system. Content mistakes go into the shared BuildProblems
 * instead of being thrown, so one run can report several. The returned list may therefore still
 * hold clashing bundles and is only fit to build when no problem was added.
 */
namespace Tidewater.Bundler;

/// <summary>Turns the content layout into the list of bundles to build, with their files in a stable order.</summary>
public static class BundleSources
{
    public const string ResourcesBundle = "(resources)";

    public static List<SourceBundle> Collect(string root, ContentLayout layout, BuildProblems problems)
    {
        var bundles = new List<SourceBundle>();
        foreach (var b in layout.Bundles)
        {
            if (string.IsNullOrWhiteSpace(b.Name) || string.IsNullOrWhiteSpace(b.Folder)) continue;
            // A rejected name has already been reported by CheckName, so the entry is simply
            // dropped and the remaining ones are still examined.
            if (!CheckName(b.Name, problems)) continue;
            var folder = Path.Combine(root, b.Folder);
            if (!Directory.Exists(folder)) { problems.Add(ContentLayout.FileName, $"bundle {b.Name}: folder {b.Folder} does not exist"); continue; }
            var sb = new SourceBundle(b.Name, SourceKind.Assets);
            AddFiles(sb, root, folder, _ => true);
            bundles.Add(sb);
        }
        CollectLua(root, layout.Lua, "lua", bundles, problems);
        CollectLua(root, layout.LuaBase, "lua_base", bundles, problems);
        CollectUi(root, layout.Ui, bundles);
        var resources = Path.Combine(root, layout.Resources);
        if (Directory.Exists(resources))
        {
            var rb = new SourceBundle(ResourcesBundle, SourceKind.Resources);
            AddFiles(rb, root, resources, _ => true);
            bundles.Add(rb);
        }

        // Ordinal keys make names clash only when they match exactly. On a clash the first bundle
        // keeps the key and the second is reported. The folder check then tries each prefix that
        // ends before a '/': for "a/b/c" it looks up "a" and "a/b".
        var byName = new Dictionary<string, SourceBundle>(StringComparer.Ordinal);
        foreach (var b in bundles)
            if (!byName.TryAdd(b.Name, b)) problems.Add(ContentLayout.FileName, $"bundle {b.Name} is produced twice");
        // A bundle is a file, so no bundle name may be the folder of another.
        foreach (var name in byName.Keys)
            for (int i = name.IndexOf('/'); i > 0; i = name.IndexOf('/', i + 1))
                if (byName.ContainsKey(name[..i])) problems.Add(ContentLayout.FileName, $"bundle {name[..i]} is also the folder of bundle {name}");
        return bundles;
    }

    /// <summary>The bundle of a script: "lua" plus its directory, lower-cased with '/' as '_'; base scripts with "lua" read as "lua_base".</summary>
    public static string LuaBundleName(string scriptPath, string prefix)
    {
        int slash = scriptPath.LastIndexOf('/');
        // "Battle/Ui/Main.lua" gives "lua_battle_ui", while a script at the top of the folder
        // gives plain "lua". Directories "a/b" and "a_b" share a key, so their scripts land in one
        // bundle.
        string key = slash < 0 ? "lua" : "lua_" + scriptPath[..slash].ToLowerInvariant().Replace('/', '_');
        // Replace changes each "lua" in the key, including one that came from a directory name.
        if (prefix == "lua_base") key = key.Replace("lua", "lua_base", StringComparison.Ordinal);
        return "lua/" + key;
    }

    private static void CollectLua(string root, string folderName, string prefix, List<SourceBundle> bundles, BuildProblems problems)
    {
        var folder = Path.Combine(root, folderName);
        if (!Directory.Exists(folder)) return;
        // Sorted by bundle name, so the order of the bundles does not hang on which script is met
        // first.
        var groups = new SortedDictionary<string, SourceBundle>(StringComparer.Ordinal);
        foreach (var (full, rel) in Enumerate(folder))
        {
            var contentPath = Rel(root, full);
            // The match is case-sensitive, so "Main.LUA" is reported as well.
            if (!rel.EndsWith(".lua", StringComparison.Ordinal)) { problems.Add(contentPath, "only .lua scripts belong in a script folder"); continue; }
            var name = LuaBundleName(rel, prefix);
            if (!groups.TryGetValue(name, out var sb)) groups[name] = sb = new SourceBundle(name, SourceKind.Lua);
            // The source file carries both paths: contentPath counts from the content root, rel
            // from the script folder, and the bundle name is derived from rel.
            sb.Files.Add(new SourceFile(full, contentPath, rel));
        }
        bundles.AddRange(groups.Values);
    }

    private static void CollectUi(string root, string folderName, List<SourceBundle> bundles)
    {
        var folder = Path.Combine(root, folderName);
        if (!Directory.Exists(folder)) return;
        // Only direct subfolders become packages; a file lying straight in the UI folder enters no
        // bundle here.
        foreach (var pkg in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            string name = "ui/" + Path.GetFileName(pkg).ToLowerInvariant();
            var desc = new SourceBundle(name, SourceKind.Assets);
            // Files under "res/" are held back because they go into the separate "_res" bundle
            // below, where their relative paths start inside "res".
            AddFiles(desc, root, pkg, rel => !rel.StartsWith("res/", StringComparison.Ordinal));
            bundles.Add(desc);
            var res = Path.Combine(pkg, "res");
            if (!Directory.Exists(res)) continue;
            var rb = new SourceBundle(name + "_res", SourceKind.Assets);
            AddFiles(rb, root, res, _ => true);
            bundles.Add(rb);
        }
    }

    private static bool CheckName(string name, BuildProblems problems)
    {
        // The tests run in order and only the first failure is reported. "a//b" fails the second
        // one because splitting it yields an empty part.
        string? why = null;
        if (name != name.ToLowerInvariant()) why = "bundle names are lower-case";
        else if (name.Contains('\\') || name.StartsWith('/') || name.EndsWith('/') || name.Split('/').Any(p => p is "" or "." or ".."))
            why = "a bundle name is a relative '/'-path without empty, '.' or '..' parts";
        else if (name.StartsWith("lua/", StringComparison.Ordinal) || name.StartsWith("ui/", StringComparison.Ordinal))
            why = "\"lua/\" and \"ui/\" bundles come from the script and UI folders";
        else if (name is "streamingassets" or "files.txt" or "resources")
            why = "the name is reserved";
        if (why is null) return true;
        problems.Add(ContentLayout.FileName, $"bundle {name}: {why}");
        return false;
    }

    /// <summary>
    /// The filter sees the path relative to the given folder, not to the content root.
    /// </summary>
    private static void AddFiles(SourceBundle sb, string root, string folder, Func<string, bool> include)
    {
        foreach (var (full, rel) in Enumerate(folder))
            if (include(rel)) sb.Files.Add(new SourceFile(full, Rel(root, full), rel));
    }

    /// <summary>Files below <paramref name="folder"/>, skipping dot-files, in ordinal order of their relative path.</summary>
    private static IEnumerable<(string Full, string Rel)> Enumerate(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .Where(x => !x.Rel.Split('/').Any(p => p.StartsWith('.')))
            .OrderBy(x => x.Rel, StringComparer.Ordinal);

    /// <summary>
    /// Forward slashes on every platform keep content paths equal between Windows and Linux builds.
    /// </summary>
    private static string Rel(string root, string full) => Path.GetRelativePath(root, full).Replace('\\', '/');
}
