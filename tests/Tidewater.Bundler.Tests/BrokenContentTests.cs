/*
 * Builds a game's content with one file broken and checks that the build fails with a problem
 * naming that file and the reason. Cases holds the broken files, and ContentFixture.Game supplies
 * the content they are laid over. The last test breaks a script after a good build and checks that
 * the earlier output is still there.
 */
namespace Tidewater.Bundler.Tests;

public class BrokenContentTests
{
    /// <summary>
    /// Some rows are valid JSON and fail only against other content. The Back template makes
    /// art/shared need model/fleet, which needs model/car, which needs art/shared, so the cycle
    /// closes. The atlas sprite starts at 4 and is 8 wide, ending at 12 in an atlas of 8. The text
    /// dup.json is refused for its name, not its content.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // file to write (or replace), its text, the file the error must name, the reason it must give
        { "model/Car.template.json", "{ \"name\": ", "model/Car.template.json", "not valid JSON" },
        { "model/Car.template.json", "{ \"name\": \"Car\", \"colour\": 1 }", "model/Car.template.json", "unknown key \"colour\"" },
        { "model/Car.template.json", "{ \"components\": [ { \"type\": \"X\", \"fields\": { \"w\": { \"$obj\": \"Wheel\" } } } ] }", "model/Car.template.json", "no object at \"Wheel\"" },
        { "model/Car.template.json", "{ \"components\": [ { \"type\": \"X\", \"fields\": { \"s\": { \"$asset\": \"art/shared@Ships$Keel\", \"$kind\": \"Sprite\" } } } ] }", "model/Car.template.json", "has no sprite \"Ships$Keel\"" },
        { "model/Car.template.json", "{ \"components\": [ { \"type\": \"X\", \"fields\": { \"s\": { \"$asset\": \"art/missing@Hull\", \"$kind\": \"Sprite\" } } } ] }", "model/Car.template.json", "no bundle art/missing" },
        { "model/Car.template.json", "{ \"components\": [ { \"type\": \"X\", \"fields\": { \"s\": { \"$asset\": \"art/shared@Hull\" } } } ] }", "model/Car.template.json", "needs \"$kind\"" },
        { "art/Back.template.json", "{ \"components\": [ { \"type\": \"X\", \"fields\": { \"f\": { \"$asset\": \"model/fleet@Fleet\", \"$kind\": \"ObjectTemplate\" } } } ] }", "art/Back.template.json", "dependency cycle: art/shared -> model/fleet -> model/car -> art/shared" },
        { "lua/Broken.lua", "function Main( end", "lua/Broken.lua", "syntax error" },
        { "art/model.fbx", "binary", "art/model.fbx", "unsupported asset file" },
        { "art/Ships.atlas.json", "{ \"width\": 8, \"height\": 8, \"sprites\": [ { \"name\": \"a\", \"rect\": [4, 4, 8, 8] } ] }", "art/Ships.atlas.json", "outside the 8x8 atlas" },
        { "art/Paint.mat.json", "{ \"mainTexture\": { \"$asset\": \"Ships\", \"$kind\": \"Texture\" } }", "art/Paint.mat.json", "needs \"shader\"" },
        { "art/dup.json", "{}", "art/dup.json", "already has a text named Dup" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_fails_the_build_with_the_file_and_the_reason(string file, string text, string named, string reason)
    {
        var files = ContentFixture.Game();
        files[file] = text;
        // The two names differ in case and extension, so this pins that neither keeps asset names
        // apart.
        if (file == "art/dup.json") files["art/Dup.txt"] = "dup";
        using var fixture = new ContentFixture(files);

        var e = Assert.Throws<BuildFailedException>(() => fixture.Build());

        // One matching problem is enough; others may be listed beside it. The file must open the
        // line, so a mention of it in another file's problem does not count.
        Assert.Contains(e.Problems.Items, p => p.StartsWith(named + ": ", StringComparison.Ordinal) && p.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_build_keeps_the_previous_output()
    {
        using var fixture = new ContentFixture(ContentFixture.Game());
        var good = fixture.Build();
        var before = File.ReadAllText(Path.Combine(good.StreamingAssetsDirectory, FileList.FileName));

        // Breaks the script in the same fixture, so the second build is asked for in the same way
        // as the first.
        fixture.Write("lua/Main.lua", "function (");
        Assert.Throws<BuildFailedException>(() => fixture.Build());

        Assert.Equal(before, File.ReadAllText(Path.Combine(good.StreamingAssetsDirectory, FileList.FileName)));
        Assert.True(File.Exists(Path.Combine(good.StreamingAssetsDirectory, "lua", "lua")));
    }
}
