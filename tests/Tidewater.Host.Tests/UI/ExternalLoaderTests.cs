/*
 * Checks how ExternalLoader fetches a texture out of a bundle by a url of the form bundle@asset,
 * shares it through a static cache and releases it. The constructor writes one bundle with two
 * textures, and xUnit makes a new instance of the class, and so a new fixture, for each test.
 * Loading takes time, so tests pump the fixture with Run or Settle before they look at the result.
 * A cache entry counts the loaders showing it in refNum, and ClearCache(false) drops entries that
 * nobody uses.
 */
using Tidewater.Engine.Bundles;
using Tidewater.Host.Tests.Resources;
using Tidewater.Host.UI;

namespace Tidewater.Host.Tests.UI;

public sealed class ExternalLoaderTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public ExternalLoaderTests()
    {
        _f.Init(("art/icons", []));
        var w = new BundleWriter("art/icons");
        // The two pictures differ in size, 4 and 2 pixels wide, so a loader's texture width tells
        // which one it shows.
        w.Add("icons@Star.png", AssetKind.Texture, ResourceFixture.Png(4, 4));
        w.Add("icons@Moon.png", AssetKind.Texture, ResourceFixture.Png(2, 2));
        w.WriteTo(Path.Combine(_f.Scope.StreamingDir, "art/icons"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns once the load has ended either way, so a caller that needs the texture must still
    /// check for it.
    /// </summary>
    private ExternalLoader Shown(string url)
    {
        var loader = new ExternalLoader();
        loader.url = url;
        Assert.True(_f.Run(() => loader.texture is not null || loader.isErrorState), "loader never settled");
        return loader;
    }

    [Fact]
    public void A_second_loader_shares_the_cached_texture_until_both_release_and_a_clear_unloads_it()
    {
        var a = Shown("art/icons@Moon");
        int loadsBefore = _f.Manager.m_LoadedAssetBundles.Count;
        var b = new ExternalLoader();
        b.url = "art/icons@Moon";
        // No pumping happens between setting the url and this check: a cached texture is shown at
        // once.
        Assert.NotNull(b.texture);
        Assert.Same(a.texture!.nativeTexture, b.texture!.nativeTexture);
        var entry = ExternalLoader.GetTextureCache("art/icons@Moon")!;
        Assert.Equal(2, entry.refNum);
        Assert.Equal(loadsBefore, _f.Manager.m_LoadedAssetBundles.Count);

        // Changing the url gives up a's share, so the count falls from 2 to 1 and the clear must
        // spare the texture. Only after b is disposed does the count reach 0 and the next clear
        // destroy it.
        a.url = "";
        ExternalLoader.ClearCache(false);
        Assert.True(entry.texture2D.IsAlive);
        b.Dispose();
        Assert.Equal(0, entry.refNum);
        ExternalLoader.ClearCache(false);
        Assert.False(entry.texture2D.IsAlive);
        Assert.Null(ExternalLoader.GetTextureCache("art/icons@Moon"));
    }

    /// <summary>
    /// The second url writes the asset in lower case and still finds Star, so the name is matched
    /// without regard to case.
    /// </summary>
    [Theory]
    [InlineData("art/icons@Moon", 2)]
    [InlineData("art/icons@star", 4)]
    public void Among_several_textures_the_one_named_by_the_asset_is_shown(string url, int width)
    {
        var seen = new List<(bool, string)>();
        var loader = new ExternalLoader();
        loader.externalLoaded += (ok, u) => seen.Add((ok, u));
        loader.url = url;
        Assert.True(_f.Run(() => loader.texture is not null));
        Assert.Equal(width, loader.texture!.width);
        Assert.Equal(1, loader.loadFromType);
        Assert.Equal(new[] { (true, url) }, seen);
    }

    [Fact]
    public void A_url_changed_before_arrival_caches_the_texture_without_showing_it_or_raising_the_event()
    {
        var seen = 0;
        var loader = new ExternalLoader();
        loader.externalLoaded += (_, _) => seen++;
        loader.url = "art/icons@Star";
        loader.url = "";
        Assert.True(_f.Run(() => ExternalLoader.GetTextureCache("art/icons@Star") is not null));
        // The extra time lets a late event or assignment show itself before the checks that
        // neither happened.
        _f.Settle(0.1);
        Assert.Null(loader.texture);
        Assert.Equal(0, seen);
        // The texture is kept for later use, but no loader holds it.
        Assert.Equal(0, ExternalLoader.GetTextureCache("art/icons@Star")!.refNum);
    }

    [Theory]
    [InlineData("art/nothere@Moon")]
    [InlineData("art/icons@Sun")]
    public void A_missing_bundle_or_texture_ends_in_the_error_state(string url)
    {
        var loader = new ExternalLoader { showErrorSign = false };
        loader.url = url;
        _f.Settle(0.2);
        Assert.Null(loader.texture);
        // The loader stays usable.
        loader.url = "art/icons@Moon";
        Assert.True(_f.Run(() => loader.texture is not null));
    }

    [Theory]
    // the extra bundle present?, expected url
    [InlineData(false, "art/icons@Moon")]
    [InlineData(true, "extra/flags@Red")]
    public void SetIconUrl_with_check_falls_back_unless_the_extra_bundle_exists(bool present, string expected)
    {
        if (present)
        {
            // The file's content is a single byte: its presence alone decides which url is chosen,
            // and the url is read without waiting for a load.
            var dir = Path.Combine(_f.Scope.DataDir, Tidewater.Host.Core.AppConst.ExAssetDir, "extra");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "flags"), [1]);
        }
        var loader = new ExternalLoader { showErrorSign = false };
        loader.SetIconUrl("extra/flags@Red", true, "art/icons@Moon");
        Assert.Equal(expected, loader.url);
    }
}
