/*
 * Checks that built-in resources are found by asset kind and by a path without its extension. The
 * constructor writes a small bundle to a test directory and points the static
 * BuiltinResources.Directory at it, so lookups go through a real bundle file. Dispose undoes that
 * global setting, which would otherwise outlive the test.
 */
using System.Text;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Resources;
using Tidewater.Engine.Tests.Application;
using Tidewater.Engine.Tests.Bundles;

namespace Tidewater.Engine.Tests.Resources;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly TestDataDirectory _dir = new();

    public BuiltinResourcesTests()
    {
        var w = new BundleWriter(BuiltinResources.BundleName);
        // This file name has two extensions, and the path that loads it drops both.
        w.Add("brush/Unlit_PaintBrush.mat.json", AssetKind.Material, Encoding.UTF8.GetBytes("{\"shader\": \"Sprites/Default\"}"), name: "Unlit_PaintBrush");
        w.Add("GoogleLanguageMap.json", AssetKind.TextAsset, Encoding.UTF8.GetBytes("{\"en\": \"en\"}"));
        w.Add("icons/flags.png", AssetKind.Texture, TestBundles.Png(4, 2, Geometry.Color.Blue),
            subAssets: [TestBundles.Sprite("cn", 0, 0, 2, 2), TestBundles.Sprite("fr", 2, 0, 2, 2)]);
        w.Add("icons/more/extra.txt", AssetKind.TextAsset, Encoding.UTF8.GetBytes("x"));
        w.WriteTo(Path.Combine(_dir.Path, BuiltinResources.BundleFileName));
        BuiltinResources.Directory = _dir.Path;
    }

    public void Dispose()
    {
        // The static state is reset while its directory still exists.
        BuiltinResources.Reset();
        _dir.Dispose();
    }

    /// <summary>
    /// The path icons/flags is shared by a texture and its sprites, so the kind decides; among
    /// several sprites the first, cn, is returned.
    /// </summary>
    [Theory]
    [InlineData("brush/Unlit_PaintBrush", AssetKind.Material, "Unlit_PaintBrush")]
    [InlineData("GoogleLanguageMap", AssetKind.TextAsset, "GoogleLanguageMap")]
    [InlineData("icons/flags", AssetKind.Texture, "flags")]
    [InlineData("icons/flags", AssetKind.Sprite, "cn")]
    public void Loads_by_path_without_extension(string path, AssetKind kind, string name)
    {
        Assert.Equal(name, BuiltinResources.Load(path, kind)!.Name);
    }

    [Fact]
    public void Loads_a_folder_and_the_sprites_of_a_texture()
    {
        // A folder load reaches into subfolders: extra lies in icons/more.
        Assert.Equal(["extra"], BuiltinResources.LoadAll("icons", AssetKind.TextAsset).Select(o => o.Name));
        Assert.Equal(["cn", "fr"], BuiltinResources.LoadAll("icons", AssetKind.Sprite).Select(o => o.Name));
        Assert.Equal(["cn", "fr"], BuiltinResources.LoadWithSubAssets("icons/flags", AssetKind.Sprite).Select(o => o.Name));
        Assert.Null(BuiltinResources.Load("brush/Missing", AssetKind.Material));
        // The casing differs from the bundle's entry, which pins a case-insensitive lookup.
        Assert.IsType<Material>(BuiltinResources.Load("BRUSH/unlit_paintbrush", AssetKind.Material));
    }
}
