/*
 * Checks how package XML becomes items and live objects: lookup by URL, atlas regions, component
 * building, error handling, removal and registered classes. Most tests load the Demo package from
 * PackageFixtures, whose loader returns a texture for "atlas0" and null for other names, and then
 * go through UIPackage's static methods. Packages are process-wide, so each test opens a UiFixture
 * before adding one. Tests of bad input attach a log sink first, because the reported error is
 * part of the expected result.
 */
using Tidewater.Engine.Logging;
using Tidewater.UI.Package;

namespace Tidewater.UI.Tests.Packages;

public class PackageTests
{
    /// <summary>
    /// The null cases cover an unknown item, an unknown package, a malformed prefix, a missing item
    /// name and an empty string; all must give null without throwing.
    /// </summary>
    [Theory]
    [InlineData("ui://Demo/red", "red")]
    [InlineData("ui://demo01/img1", "red")]      // package id and item id work too
    [InlineData("ui://Demo/Panel", "Panel")]
    [InlineData("ui://Demo/nothing", null)]
    [InlineData("ui://Other/red", null)]
    [InlineData("ui:/Demo/red", null)]
    [InlineData("ui://Demo/", null)]
    [InlineData("", null)]
    public void Items_are_found_by_url(string url, string? expected)
    {
        using var ui = new UiFixture();
        PackageFixtures.Add();
        Assert.Equal(expected, UIPackage.GetItemByURL(url)?.name);
    }

    [Fact]
    public void Images_carry_atlas_region_grid_and_rotation()
    {
        using var ui = new UiFixture();
        var pkg = PackageFixtures.Add()!;
        var red = pkg.GetItem("red")!;
        // The rectangle is x, y, width, height as shares of the 16 × 8 atlas: 8 / 16 = 0.5 wide
        // and 4 / 8 = 0.5 high.
        Assert.Equal((8, 4), (red.width, red.height));
        // Rows of the atlas run bottom-up: the top 4 rows are v 0.5..1.
        Assert.Equal(new Tidewater.Engine.Geometry.Rect(0, 0.5f, 0.5f, 0.5f), red.texture!.uvRect);
        var green = pkg.GetItem("green")!;
        Assert.True(green.rotated);
        Assert.Equal((8, 4), (green.width, green.height)); // stored 4 wide, 8 high, turned a quarter
        // The grid is given for the upright 8 × 4 picture, not the stored 4 × 8 one: 2 + 4 fits
        // the width and 1 + 2 the height.
        Assert.Equal(new Tidewater.Engine.Geometry.Rect(2, 1, 4, 2), green.scale9Grid);
        Assert.Null(pkg.GetItem("ghost")!.texture); // its atlas is missing: no picture, no crash
        Assert.Equal("ui://Demo/click", pkg.GetItem("click")!.url);
    }

    [Fact]
    public void Components_are_built_with_children_and_their_classes()
    {
        using var ui = new UiFixture();
        // Strings are loaded before the panel is built, so that the label's key "hello" can
        // replace its own text "plain". The table is static, hence the clearing in the finally
        // block even when an assertion fails.
        Text.UIStrings.LoadFromXML("<resources><string name=\"hello\">你好</string></resources>");
        try
        {
            PackageFixtures.Add();
            var panel = UIPackage.CreateObject("Demo", "Panel") as UIComponent;
            Assert.NotNull(panel);
            Assert.Equal((100f, 50f), (panel.width, panel.height));
            Assert.Equal(["back", "icon", "ok", "pic", "label"], panel.Children.Select(c => c.name));
            var ok = Assert.IsType<Button>(panel.GetChild("ok"));
            // The title set where the panel uses the button wins over the "OK" in the button's own
            // description, while the check mode comes from that description.
            Assert.Equal("Go", ok.title);
            Assert.Equal(ButtonMode.Check, ok.mode);
            Assert.Equal((50f, 20f), (ok.x, ok.y));
            Assert.Equal("你好", ((TextField)panel.GetChild("label")!).text);
            Assert.NotNull(((Loader)panel.GetChild("pic")!).texture);
            Assert.Equal("ui://Demo/Panel", panel.resourceURL);
        }
        finally { Text.UIStrings.Clear(); }
    }

    [Fact]
    public void A_component_that_contains_itself_stops_with_an_error()
    {
        using var ui = new UiFixture();
        using var log = CapturingLogSink.Attach();
        PackageFixtures.Add();
        var obj = UIPackage.CreateObject("Demo", "Loop");
        // The outer object is still returned; the endless nesting is cut off and logged rather
        // than thrown or left to exhaust the stack.
        Assert.NotNull(obj);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("nests itself"));
    }

    /// <summary>
    /// In order: no text, broken XML, a wrong root element, and a right root without name or id.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<package")]
    [InlineData("<root name='x'/>")]
    [InlineData("<package/>")]
    public void Bad_descriptions_add_nothing(string xml)
    {
        using var ui = new UiFixture();
        using var log = CapturingLogSink.Attach();
        Assert.Null(UIPackage.AddPackage(xml, _ => null));
        // Looks at the whole registry, so it also needs packages from earlier tests to be gone by
        // now.
        Assert.Empty(UIPackage.GetPackages());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Bad_attribute_values_fall_back_and_missing_items_return_null()
    {
        using var ui = new UiFixture();
        using var log = CapturingLogSink.Attach();
        var pkg = UIPackage.AddPackage("""
            <package name="P"><component name="C" size="ten,20"><image name="i" src="none"/><weird/></component></package>
            """, _ => null)!;
        var c = pkg.CreateObject("C") as UIComponent;
        Assert.NotNull(c);
        // The unreadable "ten" leaves the width at 0. The unresolved image source and the unknown
        // element beside it must not stop the component from being built.
        Assert.Equal(0f, c.width);
        Assert.Null(pkg.CreateObject("Nope"));
        Assert.Contains(log.Entries, e => e.Message.Contains("size=\"ten,20\""));
    }

    [Fact]
    public void Removing_a_package_forgets_it_and_destroys_its_textures()
    {
        using var ui = new UiFixture();
        var pkg = PackageFixtures.Add()!;
        // Keep the texture before removal, since the item can no longer be looked up afterwards.
        var atlas = pkg.GetItem("red")!.texture!.nativeTexture;
        Assert.True(UIPackage.HasPackage("Demo"));
        Assert.True(UIPackage.RemovePackage("Demo"));
        // Pending destruction is carried out here; IsAlive is checked only after this.
        ui.Loop.Scene.FlushDestroyed();
        Assert.False(UIPackage.HasPackage("Demo"));
        Assert.Null(UIPackage.GetItemByURL("ui://Demo/red"));
        Assert.False(atlas.IsAlive);
        // Removing it a second time reports false instead of throwing.
        Assert.False(UIPackage.RemovePackage("Demo"));
    }

    [Fact]
    public void Registered_extensions_build_the_components_of_their_url()
    {
        using var ui = new UiFixture();
        PackageFixtures.Add();
        // Must come before CreateObject, which picks the class from the registered factory. IsType
        // accepts only the exact type, so a plain UIComponent would fail.
        UIObjectBuilder.SetPackageItemExtension("ui://Demo/Panel", () => new Holder());
        var h = Assert.IsType<Holder>(UIPackage.CreateObject("Demo", "Panel"));
        Assert.Equal("back", h.back?.name); // its hook ran after the children existed
    }

    /// <summary>
    /// Stands in for a screen class that keeps typed references to its children.
    /// </summary>
    private sealed class Holder : UIComponent
    {
        public Graph? back;

        public override void ConstructFromXML(System.Xml.Linq.XElement xml)
        {
            // The base call comes first so that the lookup follows its building work; a missing
            // child or one of another type leaves the field null.
            base.ConstructFromXML(xml);
            back = GetChild("back") as Graph;
        }
    }
}
