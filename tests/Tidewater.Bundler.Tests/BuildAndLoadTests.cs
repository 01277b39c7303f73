/*
 * Builds the sample game with the bundler and reads the result back through the engine's own
 * loader, so that writer and reader are checked against each other. The constructor runs a build
 * for each test, Open and Manifest load bundles from its output, and Dispose undoes what was
 * loaded. Other tests compare the output on disk directly: the file list, the update tree and a
 * second build of the same content.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Resources;
using Tidewater.Engine.Templates;

namespace Tidewater.Bundler.Tests;

public sealed class BuildAndLoadTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly ContentFixture _fixture = new(ContentFixture.Game());
    private readonly BuildReport _report;

    public BuildAndLoadTests() => _report = _fixture.Build();

    public void Dispose()
    {
        // Bundles go first, while their files still exist; the fixture is disposed last.
        AssetBundle.UnloadAllAssetBundles(true);
        BuiltinResources.Reset();
        _fixture.Dispose();
    }

    private string Sa(string name) => Path.Combine(_report.StreamingAssetsDirectory, name);

    /// <summary>
    /// A null from the loader is turned into an exception carrying the bundle's name, so the
    /// failure shows here and not at a later use.
    /// </summary>
    private AssetBundle Open(string name) => AssetBundle.LoadFromFile(Sa(name)) ?? throw new InvalidOperationException(name);

    private AssetBundleManifest Manifest() =>
        Open(BundleFormat.ManifestBundleName).LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName, AssetKind.Manifest)!;

    [Fact]
    public void The_manifest_lists_every_bundle_with_dependencies_and_file_hashes()
    {
        var m = Manifest();

        Assert.Equal(["art/shared", "lua/lua", "lua/lua_base_cjson", "lua/lua_update", "model/car", "model/fleet", "ui/hud", "ui/hud_res"], m.GetAllAssetBundles());
        Assert.Equal(["model/car"], m.GetDirectDependencies("model/fleet"));
        // The direct list stops at model/car; this one also follows car's own dependency on
        // art/shared.
        Assert.Equal(["art/shared", "model/car"], m.GetAllDependencies("model/fleet"));
        Assert.Empty(m.GetAllDependencies("art/shared"));
        foreach (var name in m.GetAllAssetBundles())
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Sa(name)))), m.GetAssetBundleHash(name));
    }

    [Fact]
    public void Files_txt_describes_every_file_and_the_update_tree_holds_the_same_files()
    {
        var rows = FileList.Parse(File.ReadAllText(Sa(FileList.FileName)));
        // The expected list comes from the disk, with forward slashes and in ordinal order as the
        // file list has them. The list itself is left out, since it has no row of its own.
        var files = Directory.GetFiles(_report.StreamingAssetsDirectory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_report.StreamingAssetsDirectory, f).Replace('\\', '/'))
            .Where(f => f != FileList.FileName).Order(StringComparer.Ordinal).ToList();

        Assert.Equal(files, rows.Select(r => r.Path));
        foreach (var (path, md5, size) in rows)
        {
            var bytes = File.ReadAllBytes(Sa(path));
            Assert.Equal((Convert.ToHexStringLower(MD5.HashData(bytes)), (long)bytes.Length), (md5, size));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_report.UpdateDirectory, path)));
        }
        Assert.Contains("StreamingAssets", files);
        // Having no row, the list is compared between the two trees separately.
        Assert.Equal(File.ReadAllText(Sa(FileList.FileName)), File.ReadAllText(Path.Combine(_report.UpdateDirectory, FileList.FileName)));
    }

    [Fact]
    public void Generated_sprites_cover_their_rectangles_counted_from_the_bottom()
    {
        var art = Open("art/shared");
        var sprites = art.LoadAssetWithSubAssets("ships", AssetKind.Sprite).Cast<Sprite>().ToDictionary(s => s.Name);
        var texture = (Texture2D)sprites["Hull"].Texture;

        Assert.Equal((32, 16), (texture.Width, texture.Height));
        // In the 32x16 texture y counts from the bottom, so Sail at (16, 8) is the upper right
        // quarter and pixel (24, 12) lies inside it. Pixel (4, 12), in the upper left, is
        // transparent, while (4, 4) below it is red.
        Assert.Equal(new Engine.Geometry.Rect(16, 8, 16, 8), sprites["Sail"].Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprites["Sail"].Pivot);
        Assert.Equal(16f, sprites["Sail"].PixelsPerUnit);
        Assert.Equal(new Engine.Geometry.Color(1, 0, 0, 1), texture.GetPixel(4, 4));
        Assert.Equal(new Engine.Geometry.Color(0, 0, 1, 1), texture.GetPixel(24, 12));
        Assert.Equal(0f, texture.GetPixel(4, 12).a);
        // The same instance, so the material refers to the atlas texture and holds no copy.
        Assert.Same(texture, art.LoadAsset<Material>("paint", AssetKind.Material)!.MainTexture);
        Assert.Equal("shared art", art.LoadAsset<TextAsset>("notes/readme", AssetKind.TextAsset)!.Text);
    }

    [Fact]
    public void Templates_load_after_their_dependencies_and_resolve_assets_and_nested_templates()
    {
        var m = Manifest();
        // Opened before fleet, so that its references into other bundles can be resolved.
        foreach (var dep in m.GetAllDependencies("model/fleet")) Open(dep);
        // Asked for in capitals: the lookup by name ignores case.
        var fleet = Open("model/fleet").LoadAsset<ObjectTemplate>("FLEET", AssetKind.ObjectTemplate)!;

        var spawner = fleet.Instantiate()!.GetComponent<FleetSpawner>()!;
        var car = spawner.ship!.Instantiate()!;

        Assert.Equal("Car(Clone)", car.Name);
        Assert.Equal("Hull", car.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal("Sail", car.Transform.Find("Mast")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    [Theory]
    [InlineData("lua/lua_update", "Patcher.lua_64.bytes", "patched 3")]
    [InlineData("lua/lua", "main.lua_64.bytes", "")]
    [InlineData("lua/lua_base_cjson", "util.lua_64.bytes", "")]
    public void Scripts_are_stripped_luajit_byte_code_under_the_lookup_names(string bundle, string asset, string output)
    {
        var code = Open(bundle).LoadAsset<TextAsset>(asset, AssetKind.TextAsset)!.Bytes;

        // LuaJIT byte code begins with ESC, L, J; plain source would not.
        Assert.Equal([0x1B, (byte)'L', (byte)'J'], code[..3]);
        var file = Path.Combine(_fixture.Root, "script.bc");
        File.WriteAllBytes(file, code);
        // Needs a luajit executable on the path, and one that accepts this byte code format.
        var psi = new ProcessStartInfo("luajit", [file]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        string printed = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(output, printed);
    }

    [Fact]
    public void Ui_packages_and_built_in_resources_get_their_own_bundles()
    {
        Assert.NotNull(Open("ui/hud").LoadAsset("package", AssetKind.TextAsset));
        Assert.Single(Open("ui/hud_res").LoadAllAssets(AssetKind.Sprite));

        // Points the static loader at this build's folder; Dispose resets it.
        BuiltinResources.Directory = _report.ResourcesDirectory;
        var brush = BuiltinResources.Load<Material>("brush/Unlit_PaintBrush", AssetKind.Material)!;
        Assert.Equal(0.25f, brush.GetFloat("_Size"));
        Assert.False(File.Exists(Sa("resources")));
    }

    [Fact]
    public void The_same_content_builds_to_the_same_bytes()
    {
        // Goes to a separate output so that both trees exist for the comparison.
        var again = _fixture.Build("again");
        var first = Tree(Path.GetDirectoryName(_report.StreamingAssetsDirectory)!);
        var second = Tree(Path.GetDirectoryName(again.StreamingAssetsDirectory)!);

        // Equal paths first, so that the lookup by path below finds each entry.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (path, bytes) in first) Assert.True(bytes.SequenceEqual(second[path]), path);
    }

    /// <summary>
    /// Keys are relative to the root, so trees in two places can match, and sorted, so Keys can be
    /// compared in sequence.
    /// </summary>
    private static SortedDictionary<string, byte[]> Tree(string root) =>
        new(Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes), StringComparer.Ordinal);
}
