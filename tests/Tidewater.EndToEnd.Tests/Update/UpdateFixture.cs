/*
 * Creates a temporary tree with an installed content set, a newer server set and an empty data
 * directory, and later tells by MD5 which copy of a bundle is in effect. Write produces both sets
 * with the same steps: bundles first, then the manifest with their hashes, then files.txt with the
 * hash and length of everything on disk. That order matters because each stage reads the files
 * saved before it. The install and server trees are also the reference for LoadedVersions, so a
 * test must not alter them.
 */
using System.Security.Cryptography;
using System.Text;
using Tidewater.Engine.Bundles;

namespace Tidewater.EndToEnd.Tests.Update;

/// <summary>
/// An installed content set (version 1) and the content server's tree (version 2) built from the real base
/// scripts and the real patcher: "lua/lua_common" carries ContentVersion, "art/big" a payload large enough
/// for the resumable downloader, "art/small" one small enough for the worker.
/// </summary>
internal sealed class UpdateFixture : IDisposable
{
    public UpdateFixture()
    {
        Root = Directory.CreateTempSubdirectory("tidewater-update-").FullName;
        Write(InstallDir, version: 1);
        Write(ServerDir, version: 2);
        Directory.CreateDirectory(DataDir);
    }

    public string Root { get; }

    public string InstallDir => Path.Combine(Root, "install");

    public string ServerDir => Path.Combine(Root, "server");

    public string DataDir => Path.Combine(Root, "data");

    /// <summary>Bundles whose bytes differ between the two versions.</summary>
    public static readonly string[] Changed = ["lua/lua_common", "art/big", "art/small", "StreamingAssets"];

    public static string Md5(string file)
    {
        using var s = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(s));
    }

    /// <summary>Which version the host would load for every changed bundle: "old", "new" or "corrupt:path".</summary>
    public List<string> LoadedVersions()
    {
        var result = new List<string>();
        foreach (var name in Changed)
        {
            var updated = Path.Combine(DataDir, "StreamingAssets", name);
            // A copy under the data directory wins over the installed one. With no update yet,
            // every name falls back to the install directory and the result is "old" four times.
            var effective = File.Exists(updated) ? updated : Path.Combine(InstallDir, name);
            var md5 = Md5(effective);
            // A truncated or half-written copy matches neither reference hash and is reported as
            // corrupt with its name.
            result.Add(md5 == Md5(Path.Combine(ServerDir, name)) ? "new" : md5 == Md5(Path.Combine(InstallDir, name)) ? "old" : "corrupt:" + name);
        }

        return result;
    }

    public void Dispose()
    {
        try
        {
            // An IOException, for example from a file still held open, is ignored so that cleanup
            // does not fail a test that has passed.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The version number changes only the common script, the big payload and the small note; the
    /// manifest then differs because it holds their hashes. The other bundles get the same input in
    /// both sets.
    /// </summary>
    private static void Write(string dir, int version)
    {
        var content = Path.Combine(UpdateRunner.RepoRoot, "content");
        var b = Path.Combine(content, "lua_base");
        // Directory listings have no guaranteed order, so an ordinal sort keeps the scripts in the
        // same sequence for both sets.
        Bundle(dir, "lua/lua_base", Directory.GetFiles(b, "*.lua").Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllText(f))).ToArray());
        Bundle(dir, "lua/lua_base_system", ("coroutine.lua", File.ReadAllText(Path.Combine(b, "System", "coroutine.lua"))));
        // No UI package here: a host without the patcher screen retries on its own and then starts.
        var update = Path.Combine(content, "lua", "Update");
        Bundle(dir, "lua/lua_update", Directory.GetFiles(update, "*.lua").Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllText(f))).ToArray());
        Bundle(dir, "lua/lua", ("Main.lua", """
            require "Common/Version"
            function Main()
              print_log("ContentVersion=" .. tostring(ContentVersion))
            end
            """));
        Bundle(dir, "lua/lua_common", ("Version.lua", $"ContentVersion = {version}\nreturn ContentVersion"));

        var big = new BundleWriter("art/big");
        // Seeding with the version makes the payload repeatable for one version and different
        // between 1 and 2.
        var rng = new Random(version);
        var payload = new byte[300_000];
        rng.NextBytes(payload);
        big.Add("payload.bytes", AssetKind.TextAsset, payload);
        Save(big, dir, "art/big");
        var small = new BundleWriter("art/small");
        small.Add("note.txt", AssetKind.TextAsset, Encoding.UTF8.GetBytes("small note, version " + version));
        Save(small, dir, "art/small");

        // These bundles must already be saved, as their hashes are read from disk. A new bundle
        // has to be added here too, or the manifest will not know it.
        var names = new[] { "art/big", "art/small", "lua/lua", "lua/lua_base", "lua/lua_base_system", "lua/lua_common", "lua/lua_update" };
        var data = new ManifestData();
        foreach (var n in names)
            data.Bundles.Add(new ManifestBundle { Name = n, Hash = Md5(Path.Combine(dir, n)) });
        var manifest = new BundleWriter("StreamingAssets");
        manifest.Add("AssetBundleManifest", AssetKind.Manifest, Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(data)));
        Save(manifest, dir, "StreamingAssets");

        var list = new StringBuilder();
        // Each line is path, MD5 and length in bytes, joined by bars, with forward slashes on
        // every platform. The list is written after the loop, so files.txt does not contain
        // itself.
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
            list.Append(f).Append('|').Append(Md5(Path.Combine(dir, f))).Append('|').Append(new FileInfo(Path.Combine(dir, f)).Length).Append('\n');
        File.WriteAllText(Path.Combine(dir, "files.txt"), list.ToString());
    }

    private static void Bundle(string dir, string name, params (string File, string Source)[] scripts)
    {
        var w = new BundleWriter(name);
        // The suffix is added to the full file name: "Version.lua" is stored as
        // "Version.lua_64.bytes".
        foreach (var (file, source) in scripts)
            w.Add(file + "_64.bytes", AssetKind.TextAsset, Encoding.UTF8.GetBytes(source));
        Save(w, dir, name);
    }

    private static void Save(BundleWriter w, string dir, string name)
    {
        var path = Path.Combine(dir, name);
        // Names carry a folder, so "lua/lua_common" needs the "lua" directory before the file can
        // be written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.WriteTo(path);
    }
}
