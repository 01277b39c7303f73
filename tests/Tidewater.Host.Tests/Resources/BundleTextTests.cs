/*
 * Checks how Util.LoadJson and Util.LoadLanguage fetch a text asset through the resource manager,
 * pass on the result and release the bundle. A FakeBundles registered as the resource manager
 * serves assets by (bundle, asset) key and records each unload. Both loaders must call back even
 * when nothing usable was found. The string table ends up in static state, which Dispose clears.
 */
using System.Text;
using System.Xml;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.UI.Text;

namespace Tidewater.Host.Tests.Resources;

public sealed class BundleTextTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly FakeBundles _bundles = new();

    public BundleTextTests() => _scope.Facade.AddManager(ManagerName.Resource, _bundles);

    public void Dispose()
    {
        // UIStrings is static, so strings left here would still be there for the next test.
        UIStrings.Clear();
        _scope.Dispose();
    }

    [Fact]
    public void A_json_asset_is_handed_over_and_its_bundle_released()
    {
        // The key is in lower case although the request is "Json/Shop"; without a mark, the last
        // path segment names the asset.
        _bundles.Assets[("json/shop", "shop")] = new TextAsset("items", Encoding.UTF8.GetBytes("""{"a":1}"""));
        string? got = null;

        Util.LoadJson("Json/Shop", text => got = text);

        Assert.Equal("""{"a":1}""", got);
        Assert.Equal(("json/shop", false), Assert.Single(_bundles.Unloads));
    }

    [Fact]
    public void A_missing_json_asset_gives_an_empty_object()
    {
        string? got = null;

        Util.LoadJson("config/none@missing", text => got = text);

        Assert.Equal("{}", got);
        // The bundle is released once even though it yielded no asset.
        Assert.Single(_bundles.Unloads);
    }

    [Fact]
    public void A_string_table_becomes_the_UI_strings_and_marks_the_language_loaded()
    {
        _bundles.Assets[("lang/strings_en", "strings_en")] = new TextAsset("strings", Encoding.UTF8.GetBytes("<resources><string name=\"ok\">OK</string></resources>"));
        XmlDocument? told = null;
        LanguageTable.Installer = xml => told = xml;
        bool done = false;

        Util.LoadLanguage("lang/strings_en", () => done = true);

        Assert.Equal("OK", UIStrings.Get("ok"));
        Assert.Equal("OK", told!.DocumentElement!.InnerText);
        Assert.True(Util.loadFinish);
        Assert.True(done);
        Assert.Single(_bundles.Unloads);
    }

    /// <summary>
    /// The rows fail at different points: no asset at all, XML with a mismatched end tag, and
    /// well-formed XML that carries a DTD with an entity.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<resources><unclosed></resources>")]
    [InlineData("<!DOCTYPE r [<!ENTITY e \"x\">]><resources><string name=\"ok\">&e;</string></resources>")]
    public void A_missing_broken_or_DTD_carrying_table_keeps_the_current_strings_but_still_calls_back(string? xml)
    {
        // Seeds a known value, so that a table which was cleared or half replaced can be told from
        // one left alone.
        UIStrings.LoadFromXML("<resources><string name=\"ok\">before</string></resources>");
        if (xml is not null)
            _bundles.Assets[("lang/strings_en", "strings_en")] = new TextAsset("strings", Encoding.UTF8.GetBytes(xml));
        LanguageTable.Installer = _ => Assert.Fail("installed");
        bool done = false;

        Util.LoadLanguage("lang/strings_en", () => done = true);

        Assert.Equal("before", UIStrings.Get("ok"));
        // The callback reports that the attempt is over, not that it succeeded; loadFinish is what
        // tells the two apart.
        Assert.False(Util.loadFinish);
        Assert.True(done);
        Assert.Single(_bundles.Unloads);
    }

    [Fact]
    public void Without_a_resource_manager_json_is_an_empty_object_and_the_gap_is_logged()
    {
        // Takes back the registration made in the constructor.
        _scope.Facade.RemoveManager(ManagerName.Resource);
        using var log = CapturingLogSink.Attach();
        string? got = null;

        Util.LoadJson("config/shop@items", text => got = text);

        Assert.Equal("{}", got);
        Assert.True(log.Contains(LogLevel.Error, "no resource manager"));
    }
}
