/*
 * Turns a content folder into asset bundles, a manifest and a file list, for installation and for
 * the update server. Build plans the content, and plans it a second time from a merged copy if an
 * overlay folder exists; Write then puts the results on disk. A plan is a sorted map from bundle
 * name to assets plus the dependency graph, made by Plan through Import and ResolveReferences.
 * Each stage gathers its problems in one BuildProblems and relies on the earlier stages being free
 * of them. Writing goes to a staging folder whose subfolders are moved into place at the end.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Resources;

namespace Tidewater.Bundler;

/// <summary>
/// Builds content/ into three trees under the output folder: StreamingAssets/ (every bundle, the manifest bundle
/// "StreamingAssets" and files.txt), update/ (the same files as the update server serves them, built with the
/// content's update overlay laid over it when there is one) and Resources/
/// (the built-in resource bundle). Output is replaced only when the whole build succeeded.
/// </summary>
public static class ContentBuilder
{
    public const string StreamingAssetsFolder = "StreamingAssets";
    public const string UpdateFolder = "update";
    public const string ResourcesFolder = "Resources";

    /// <summary>
    /// Files below this folder of the content root exist only on the update server: the update tree is built from
    /// the content with them laid over it (added or replacing files at the same paths), so the server holds newer
    /// bundles than the installation.
    /// </summary>
    public const string UpdateOverlayFolder = "update-overlay";

    /// <summary>Runs the build; throws <see cref="BuildFailedException"/> listing every problem found.</summary>
    public static BuildReport Build(BundlerOptions options)
    {
        var root = Path.GetFullPath(options.ContentDirectory);
        var output = Path.GetFullPath(options.OutputDirectory);
        // Planned before the output folder is created, so a mistake in the base content stops the
        // build before anything is written there.
        var installed = Plan(root, options.LuaJit);
        var overlay = Path.Combine(root, UpdateOverlayFolder);
        if (!Directory.Exists(overlay))
            return Write(installed, null, output);

        Directory.CreateDirectory(output);
        // The random name keeps the merged copy clear of earlier leftovers and of another run
        // using the same output.
        var merged = Path.Combine(output, ".overlay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The overlay folder is left out here, otherwise it would also appear in the merged
            // tree as ordinary content.
            CopyTree(root, merged, skipTop: UpdateOverlayFolder);
            // Must come second: it may replace base files, whereas the base copy runs without
            // overwrite and would throw on a file already there.
            CopyTree(overlay, merged, overwrite: true);
            // The second plan is finished before Write starts, so a broken overlay leaves the
            // output trees as they were. The merged files stay on disk until Write returns.
            return Write(installed, Plan(merged, options.LuaJit), output);
        }
        finally
        {
            // The check is needed because CopyTree creates folders just for files it copies, so
            // with nothing to copy this one would not exist.
            if (Directory.Exists(merged)) Directory.Delete(merged, recursive: true);
        }
    }

    private static (SortedDictionary<string, List<PlannedAsset>> Planned, DependencyGraph Graph) Plan(string root, string luajit)
    {
        var problems = new BuildProblems();
        // ThrowIfAny is certain to throw here, as a problem has just been added; nothing below
        // runs without a root.
        if (!Directory.Exists(root)) { problems.Add(root, "content folder does not exist"); problems.ThrowIfAny(); }
        var layout = ContentLayout.Load(root, problems);
        problems.ThrowIfAny();
        var sources = BundleSources.Collect(root, layout, problems);
        problems.ThrowIfAny();

        var planned = Import(sources, layout, luajit, problems);
        // Runs before the references are resolved because it adds to the planned assets. There is
        // no check between it and Import, so problems from both are reported together.
        ProtoDescriptorSet.AddTo(planned, root, protoc: null, problems);
        problems.ThrowIfAny();
        var graph = ResolveReferences(planned, problems);
        problems.ThrowIfAny();
        graph.CheckCycles(problems);
        problems.ThrowIfAny();
        return (planned, graph);
    }

    private static SortedDictionary<string, List<PlannedAsset>> Import(List<SourceBundle> sources, ContentLayout layout, string luajit, BuildProblems problems)
    {
        // Ordinal order does not depend on the machine's culture, so bundles are visited, and
        // listed in the manifest, in the same order everywhere.
        var planned = new SortedDictionary<string, List<PlannedAsset>>(StringComparer.Ordinal);
        var scripts = new List<(SourceFile File, string ChunkName)>();
        // Scripts from all bundles are compiled in one call, and this map leads each result back
        // to its bundle. It relies on the compiler returning the same SourceFile keys it was
        // given.
        var scriptBundle = new Dictionary<SourceFile, string>();
        foreach (var b in sources)
        {
            // Registered even when it stays empty, so the compiled scripts below find their list
            // and a bundle without assets still gets written.
            var list = planned[b.Name] = new List<PlannedAsset>();
            foreach (var f in b.Files)
            {
                if (b.Kind == SourceKind.Lua)
                {
                    scripts.Add((f, f.BundlePath));
                    scriptBundle[f] = b.Name;
                    continue;
                }
                if (AssetImporter.Import(f, problems) is { } a) list.Add(a);
            }
        }
        foreach (var (file, code) in LuaCompiler.Compile(scripts, luajit, problems))
        {
            // Keeps the closing slash: "ui/login.lua" gives "ui/". Without a slash LastIndexOf
            // returns -1 and the folder becomes empty.
            string dir = file.BundlePath[..(file.BundlePath.LastIndexOf('/') + 1)];
            string assetFile = LuaCompiler.AssetFileName(file.BundlePath);
            planned[scriptBundle[file]].Add(new PlannedAsset
            {
                Source = file, Path = dir + assetFile, Name = BundleWriter.StripExtension(assetFile), Kind = AssetKind.TextAsset, Payload = code,
            });
        }
        // Names are compared per kind and without regard to case: textures "Shop" and "shop"
        // clash, a texture and a text asset of one name do not. A group of three yields one
        // problem, naming its first and last members.
        foreach (var (bundle, assets) in planned)
        {
            // Two assets answering to the same name and kind would make lookups depend on index order.
            foreach (var g in assets.GroupBy(a => (a.Kind, Name: a.Name.ToLowerInvariant())).Where(g => g.Count() > 1))
                problems.Add(g.Last().Source.ContentPath, $"bundle {bundle} already has a {AssetKinds.ToText(g.Key.Kind)} named {g.First().Name} (from {g.First().Source.ContentPath})");
        }
        return planned;
    }

    private static DependencyGraph ResolveReferences(SortedDictionary<string, List<PlannedAsset>> planned, BuildProblems problems)
    {
        var graph = new DependencyGraph();
        foreach (var (bundle, assets) in planned)
        {
            // The resources bundle stays out of the graph; WriteTree likewise skips it before
            // asking for dependencies.
            if (bundle != BundleSources.ResourcesBundle) graph.AddBundle(bundle);
            foreach (var asset in assets)
            {
                foreach (var r in asset.References)
                {
                    // A reference that names no bundle means the bundle of the asset holding it.
                    string target = r.Target.Bundle.Length == 0 ? bundle : r.Target.Bundle;
                    // The second test bars references between the resources bundle and the others
                    // in either direction; within it they are allowed. Both failures are reported
                    // as a missing bundle.
                    if (!planned.TryGetValue(target, out var targetAssets) || (target == BundleSources.ResourcesBundle) != (bundle == BundleSources.ResourcesBundle))
                    {
                        problems.Add(asset.Source.ContentPath, $"{r.Where}: no bundle {target} for \"{r.Target}\"");
                        continue;
                    }
                    if (!Exists(targetAssets, r.Target, r.Kind))
                    {
                        problems.Add(asset.Source.ContentPath, $"{r.Where}: bundle {target} has no {AssetKinds.ToText(r.Kind)} \"{r.Target.Asset}{(r.Target.Sub.Length > 0 ? "$" + r.Target.Sub : "")}\"");
                        continue;
                    }
                    // References inside one bundle add no edge, as a bundle must not count as its
                    // own dependency.
                    if (target != bundle) graph.Add(bundle, target, asset.Source.ContentPath);
                }
            }
        }
        return graph;
    }

    // Mirrors the bundle's own lookup, so a reference that passes here resolves at run time.
    private static bool Exists(List<PlannedAsset> assets, AssetReference r, AssetKind kind)
    {
        // Builds the entry from the planned path so that AssetEntry.Matches decides, rather than a
        // second set of matching rules.
        static AssetEntry Entry(PlannedAsset a) => new() { Name = a.Name, File = a.Path[(a.Path.LastIndexOf('/') + 1)..], Path = a.Path };
        // Sub-names belong to sprites, so a reference to another kind that carries one fails at
        // once.
        if (kind != AssetKind.Sprite)
            return r.Sub.Length == 0 && assets.Any(a => a.Kind == kind && Entry(a).Matches(r.Asset));
        var textures = assets.Where(a => a.Kind == AssetKind.Texture && a.SubAssets is { Count: > 0 }).ToList();
        if (r.Sub.Length > 0)
            return textures.Any(t => Entry(t).Matches(r.Asset) && t.SubAssets!.Any(s => string.Equals(s.Name, r.Sub, StringComparison.OrdinalIgnoreCase)));
        // Without a sub-name the reference may give either the sheet's name or that of a sprite in
        // any sheet of the bundle.
        return textures.Any(t => Entry(t).Matches(r.Asset)) ||
               textures.Any(t => t.SubAssets!.Any(s => string.Equals(s.Name, r.Asset, StringComparison.OrdinalIgnoreCase)));
    }

    private static BuildReport Write((SortedDictionary<string, List<PlannedAsset>> Planned, DependencyGraph Graph) installed,
        (SortedDictionary<string, List<PlannedAsset>> Planned, DependencyGraph Graph)? update, string output)
    {
        Directory.CreateDirectory(output);
        // Staging lies inside the output folder so that the later Directory.Move stays on one
        // volume, which it requires.
        string staging = Path.Combine(output, ".staging-" + Guid.NewGuid().ToString("N"));
        string sa = Path.Combine(staging, StreamingAssetsFolder);
        string res = Path.Combine(staging, ResourcesFolder);
        string updateDir = Path.Combine(staging, UpdateFolder);
        try
        {
            var (manifest, count) = WriteTree(installed.Planned, installed.Graph, sa, res);
            // With no overlay the update tree is a plain copy of the one just staged. Otherwise it
            // is written from its own plan, with null because no resources bundle belongs in it;
            // its manifest and count are dropped, so the report describes the installed tree.
            if (update is { } u) WriteTree(u.Planned, u.Graph, updateDir, null);
            else CopyTree(sa, updateDir);

            foreach (var folder in new[] { StreamingAssetsFolder, UpdateFolder, ResourcesFolder })
            {
                var final = Path.Combine(output, folder);
                // Directory.Move refuses an existing target, so the old folder has to go first. By
                // now all three new trees are complete in staging.
                if (Directory.Exists(final)) Directory.Delete(final, recursive: true);
                Directory.Move(Path.Combine(staging, folder), final);
            }
            return new BuildReport(manifest.Bundles.Select(b => b.Name).ToList(), count,
                Path.Combine(output, StreamingAssetsFolder), Path.Combine(output, UpdateFolder), Path.Combine(output, ResourcesFolder));
        }
        finally
        {
            // Runs after success as well, when just the emptied staging folder is left.
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>Writes every bundle, the manifest bundle and files.txt into <paramref name="sa"/>; the built-in resources into <paramref name="res"/> (skipped when null).</summary>
    private static (ManifestData Manifest, int Count) WriteTree(SortedDictionary<string, List<PlannedAsset>> planned, DependencyGraph graph, string sa, string? res)
    {
        Directory.CreateDirectory(sa);
        if (res is not null) Directory.CreateDirectory(res);
        var manifest = new ManifestData();
        int count = 0;
        foreach (var (bundle, assets) in planned)
        {
            bool isResources = bundle == BundleSources.ResourcesBundle;
            // Counted before the skip below, so the resources assets are included whether or not
            // they are written.
            count += assets.Count;
            if (isResources && res is null) continue;
            var writer = new BundleWriter(isResources ? BuiltinResources.BundleName : bundle);
            foreach (var a in assets) writer.Add(a.Path, a.Kind, a.Payload, a.Name, a.SubAssets, a.Meta);
            var bytes = writer.ToBytes();
            var file = isResources ? Path.Combine(res!, BuiltinResources.BundleFileName) : Path.Combine(sa, bundle);
            // A bundle name may contain slashes, in which case its subfolder has to be made first.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            if (isResources) continue;
            // The hash is taken from the very bytes written to the file, so it can be checked
            // against the file on disk.
            manifest.Bundles.Add(new ManifestBundle { Name = bundle, Hash = Convert.ToHexStringLower(MD5.HashData(bytes)), Dependencies = graph.Direct(bundle) });
        }
        // Comes after the loop because it needs the hash of every bundle.
        var mw = new BundleWriter(BundleFormat.ManifestBundleName);
        mw.Add(BundleFormat.ManifestAssetName + ".json", AssetKind.Manifest, JsonSerializer.SerializeToUtf8Bytes(manifest, BundleFormat.Json), BundleFormat.ManifestAssetName);
        File.WriteAllBytes(Path.Combine(sa, BundleFormat.ManifestBundleName), mw.ToBytes());
        // Must stay last, so that the list is built with the bundles and the manifest in place.
        // The text is built before the file is created, so in a fresh folder it does not meet
        // itself.
        File.WriteAllText(Path.Combine(sa, FileList.FileName), FileList.Build(sa), new UTF8Encoding(false));
        return (manifest, count);
    }

    private static void CopyTree(string from, string to, string? skipTop = null, bool overwrite = false)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            // Compares just the first path segment, with either separator: "update-overlay/a.png"
            // is skipped, "ui/update-overlay/a.png" is copied.
            if (skipTop is not null && rel.Replace('\\', '/').Split('/')[0] == skipTop) continue;
            var dest = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, overwrite);
        }
    }
}
