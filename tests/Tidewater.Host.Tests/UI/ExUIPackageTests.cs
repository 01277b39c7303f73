/*
 * Checks how ExUIPackage counts created objects per package, decides when a package may be
 * unloaded, and reacts to missing or broken bundles. AddInline registers a package straight from
 * XML for the counting tests, while WriteDescription puts a bundle on disk for the tests that go
 * through ExUIPackage.AddPackage. Each created object raises its package's count, and
 * RemovePackage lowers it until the package can go.
 */
using System.Text;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Host.UI;
using Tidewater.UI.Package;

namespace Tidewater.Host.Tests.UI;

public class ExUIPackageTests
{
    private const string ShopXml = """
        <package name="Shop" id="shop01">
          <component name="Buy" size="120,40"/>
        </package>
        """;

    /// <summary>
    /// The description is stored as an asset named package.xml in a bundle under the streaming
    /// directory. Bundle names such as ui/shop contain a folder, so that folder is created first.
    /// </summary>
    private static void WriteDescription(HostScope scope, string bundleName, string xml)
    {
        var w = new BundleWriter(bundleName);
        w.Add("package.xml", AssetKind.TextAsset, Encoding.UTF8.GetBytes(xml), "package");
        var path = Path.Combine(scope.StreamingDir, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.WriteTo(path);
    }

    /// <summary>
    /// The name is escaped because one test uses Icons&amp;res, whose bare ampersand would make the
    /// XML malformed.
    /// </summary>
    private static void AddInline(string name) =>
        UIPackage.AddPackage($"<package name=\"{System.Security.SecurityElement.Escape(name)}\" id=\"{System.Security.SecurityElement.Escape(name)}-id\"><component name=\"Item\" size=\"10,10\"/></package>", _ => null);

    [Fact]
    public void Created_objects_are_counted_and_a_failed_create_leaves_the_count()
    {
        using var scope = new HostScope();
        AddInline("Shop");
        Assert.NotNull(ExUIPackage.CreateObject("Shop", "Item"));
        Assert.Null(ExUIPackage.CreateObject("Shop", "NoSuchItem"));
        Assert.Null(ExUIPackage.CreateObject("NoSuchPackage", "Item"));
        // Only the successful create counts; the unknown item in the same package adds nothing,
        // and an unknown package reads as 0.
        Assert.Equal(1, ExUIPackage.RefCount("Shop"));
        Assert.Equal(0, ExUIPackage.RefCount("NoSuchPackage"));
    }

    /// <summary>
    /// With two objects the first removal lowers the count to 1 and returns false, the second
    /// reaches 0, unloads the package and returns true. The clear flag unloads at once whatever the
    /// count. With nothing created, an unforced removal returns false and the package stays.
    /// </summary>
    [Theory]
    // created objects, removals (clear flag) in order, the expected results, whether the package is left
    [InlineData(2, new[] { false, false }, new[] { false, true }, false)]
    [InlineData(1, new[] { false }, new[] { true }, false)]
    [InlineData(2, new[] { true }, new[] { true }, false)]
    [InlineData(0, new[] { false }, new[] { false }, true)]
    [InlineData(3, new[] { false, false }, new[] { false, false }, true)]
    public void Removal_follows_the_count_unless_cleared(int created, bool[] clears, bool[] expected, bool stillLoaded)
    {
        using var scope = new HostScope();
        AddInline("Shop");
        for (int i = 0; i < created; i++)
            Assert.NotNull(ExUIPackage.CreateObject("Shop", "Item"));
        // ToArray runs the removals here, in order, before IsLoaded is read below.
        var results = clears.Select(c => ExUIPackage.RemovePackage("Shop", c)).ToArray();
        Assert.Equal(expected, results);
        Assert.Equal(stillLoaded, ExUIPackage.IsLoaded("Shop"));
    }

    [Fact]
    public void Remove_all_keeps_ignored_and_shared_packages_and_zeroes_the_counts()
    {
        using var scope = new HostScope();
        foreach (var n in new[] { "Shop", "Chat", "Icons&res", "Login" })
            AddInline(n);
        ExUIPackage.CreateObject("Login", "Item");
        ExUIPackage.CreateObject("Shop", "Item");
        ExUIPackage.RemovePackageAll(new[] { "Chat" }, true);
        // Chat stays because it is on the ignore list, Icons&res although it is not. Sorting keeps
        // the check independent of the order in which packages are listed.
        Assert.Equal(new[] { "Chat", "Icons&res" }, UIPackage.GetPackages().Select(p => p.name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(0, ExUIPackage.RefCount("Login"));
        Assert.Equal(0, ExUIPackage.RefCount("Shop"));
    }

    [Fact]
    public void A_missing_resource_bundle_is_logged_and_the_description_serves_alone()
    {
        using var scope = new HostScope();
        // Only the description bundle is written, so Shop_res is absent when AddPackage looks for
        // it.
        WriteDescription(scope, "ui/shop", ShopXml);
        using var log = CapturingLogSink.Attach();
        ExUIPackage.AddPackage("Shop", true);
        Assert.True(ExUIPackage.IsLoaded("Shop"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "ab包：Shop_res 不存在，请检查！");
        Assert.NotNull(ExUIPackage.CreateObject("Shop", "Buy"));
    }

    /// <summary>
    /// The first two names lead to no bundle and share one message. Broken does have a bundle, but
    /// its XML cannot be parsed, which gives a different line.
    /// </summary>
    [Theory]
    [InlineData("Missing", "ab包：Missing不存在，请检查！")]
    [InlineData("../../etc", "ab包：../../etc不存在，请检查！")]
    [InlineData("Broken", "加载ab包：Broken报错")]
    public void Bad_packages_are_logged_and_nothing_is_registered(string fileName, string line)
    {
        using var scope = new HostScope();
        // A bundle whose description is not a package.
        WriteDescription(scope, "ui/broken", "<not-a-package");
        using var log = CapturingLogSink.Attach();
        ExUIPackage.AddPackage(fileName, false);
        Assert.Empty(UIPackage.GetPackages());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == line);
    }
}
