/*
 * Checks how files under update-overlay affect the two trees a build writes: the installed one and
 * the one the server hands out. With an overlay, the bundle it touches must differ between the
 * trees, while the others, and the server's own list and manifest, stay consistent with the bytes
 * beside them. Without one, both trees must be identical. Files are compared by MD5, and contents
 * by loading the bundles through the engine.
 */
using System.Security.Cryptography;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Resources;

namespace Tidewater.Bundler.Tests;

public sealed class UpdateOverlayTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly ContentFixture _fixture = new(ContentFixture.Game());

    public void Dispose()
    {
        // Bundles and built-in resources are static state, so both are cleared here, or a later
        // test would start with what this one loaded.
        AssetBundle.UnloadAllAssetBundles(true);
        BuiltinResources.Reset();
        _fixture.Dispose();
    }

    private static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));

    /// <summary>
    /// Turns a null load into an exception carrying the path, so a failing test names the bundle
    /// that did not open.
    /// </summary>
    private static AssetBundle Open(string path) => AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException(path);

    [Fact]
    public void Overlay_files_change_only_their_bundles_in_the_update_tree()
    {
        // The first file replaces a note the game content already has, the second adds one it
        // lacks, so both ways an overlay can change a bundle are covered.
        _fixture.Write("update-overlay/art/notes/readme.txt", "shared art, updated");
        _fixture.Write("update-overlay/art/notes/extra.txt", "only on the server");

        var report = _fixture.Build();
        string sa = report.StreamingAssetsDirectory, update = report.UpdateDirectory;

        Assert.NotEqual(Md5(Path.Combine(sa, "art/shared")), Md5(Path.Combine(update, "art/shared")));
        foreach (var same in new[] { "model/car", "model/fleet" })
            Assert.Equal(Md5(Path.Combine(sa, same)), Md5(Path.Combine(update, same)));
        Assert.False(Directory.Exists(Path.Combine(sa, "update-overlay")));

        var installed = Open(Path.Combine(sa, "art/shared"));
        Assert.Equal("shared art", installed.LoadAsset<TextAsset>("notes/readme", AssetKind.TextAsset)!.Text);
        Assert.Null(installed.LoadAsset<TextAsset>("notes/extra", AssetKind.TextAsset));
        // Both trees hold a bundle called art/shared, so the installed copy is unloaded before the
        // served one is opened.
        installed.Unload(true);
        var served = Open(Path.Combine(update, "art/shared"));
        Assert.Equal("shared art, updated", served.LoadAsset<TextAsset>("notes/readme", AssetKind.TextAsset)!.Text);
        Assert.Equal("only on the server", served.LoadAsset<TextAsset>("notes/extra", AssetKind.TextAsset)!.Text);
        served.Unload(true);

        // The server's list and manifest describe the server's bytes.
        var rows = FileList.Parse(File.ReadAllText(Path.Combine(update, FileList.FileName))).ToDictionary(r => r.Path);
        Assert.Equal(Md5(Path.Combine(update, "art/shared")), rows["art/shared"].Md5);
        var manifest = Open(Path.Combine(update, BundleFormat.ManifestBundleName)).LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName, AssetKind.Manifest)!;
        Assert.Equal(Md5(Path.Combine(update, "art/shared")), manifest.GetAssetBundleHash("art/shared"));
        Assert.False(Directory.Exists(Path.Combine(update, "update-overlay")));
        // No working folder with the .overlay- prefix may be left in the output after the build.
        Assert.Empty(Directory.GetDirectories(_fixture.Output(), ".overlay-*"));
    }

    [Fact]
    public void Without_an_overlay_the_update_tree_is_the_installed_tree()
    {
        var report = _fixture.Build();

        // Paths are taken relative to each tree's root so that they can match, and sorted because
        // the file system promises no order. A missing, extra or changed file in either tree
        // breaks the equality.
        var installed = Directory.EnumerateFiles(report.StreamingAssetsDirectory, "*", SearchOption.AllDirectories).Select(f => (Path.GetRelativePath(report.StreamingAssetsDirectory, f), Md5(f))).Order();
        var served = Directory.EnumerateFiles(report.UpdateDirectory, "*", SearchOption.AllDirectories).Select(f => (Path.GetRelativePath(report.UpdateDirectory, f), Md5(f))).Order();
        Assert.Equal(installed, served);
    }
}
