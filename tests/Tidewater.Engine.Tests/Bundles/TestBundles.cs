using System.Text;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.Engine.Tests.Bundles;

/// <summary>Small bundles written in code: an atlas with sprites, a text asset, a material and a template.</summary>
internal static class TestBundles
{
    public static byte[] Png(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        t.Fill(color);
        return t.EncodeToPNG();
    }

    public static SubAssetEntry Sprite(string name, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f, float ppu = 100) =>
        new() { Name = name, Rect = [x, y, w, h], Pivot = [px, py], PixelsPerUnit = ppu };

    /// <summary>Bundle "art/ui": texture "Icons" (8x4, sprites "Star" and "Moon"), text "Config", material "Glow" on the texture.</summary>
    public static byte[] ArtBundle()
    {
        var w = new BundleWriter("art/ui");
        w.Add("atlas/Icons.png", AssetKind.Texture, Png(8, 4, Color.Red), subAssets: [Sprite("Star", 0, 0, 4, 4), Sprite("Moon", 4, 0, 4, 4, 0, 1, 4)]);
        w.Add("data/Config.json", AssetKind.TextAsset, Encoding.UTF8.GetBytes("{\"speed\": 3}"));
        w.Add("Glow.mat.json", AssetKind.Material, Encoding.UTF8.GetBytes(
            "{\"shader\": \"Sprites/Default\", \"renderQueue\": 3100, \"color\": [1, 0, 0, 0.5], \"mainTexture\": {\"$asset\": \"Icons\", \"$kind\": \"Texture\"}}"), name: "Glow");
        return w.ToBytes();
    }

    public static byte[] Single(string name, string path, AssetKind kind, string text, string? assetName = null)
    {
        var w = new BundleWriter(name);
        w.Add(path, kind, Encoding.UTF8.GetBytes(text), assetName);
        return w.ToBytes();
    }
}
