/*
 * Generates the intro clip from the project's own harbour recipe, checks that two runs give equal
 * bytes, and probes the result as a movie. Recipes with values out of range must be refused.
 */
using Tidewater.Engine.Video;

namespace Tidewater.Bundler.Tests;

public class IntroClipGeneratorTests
{
    private static string Recipe()
    {
        // Climbs from the test's output folder to the nearest ancestor that holds content/video.
        // Outside such a tree the loop ends with null and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "video")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "content", "video", "harbour.movie.json"));
    }

    [Fact]
    public void The_harbour_intro_is_the_same_webm_each_build()
    {
        var recipe = Recipe();
        var first = IntroClipGenerator.Generate(recipe);
        Assert.Equal(first, IntroClipGenerator.Generate(recipe));

        // The probe takes a path, so the bytes go to a uniquely named temp file, which the finally
        // block deletes even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "tidewater-intro-test-" + Guid.NewGuid().ToString("N") + ".webm");
        File.WriteAllBytes(path, first);
        try
        {
            var info = MovieProbe.TryProbe(path, out var error);
            Assert.True(info is not null, error);
            Assert.Equal(new MovieInfo(320, 180, 24, 72, "vp9"), info);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The clip settings tried are a width of 321, a height of 8, a frame rate of 0 and a length of
    /// 600 seconds. Keys a case leaves out are simply absent from its JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 321, "height": 180 }""")]
    [InlineData("""{ "width": 320, "height": 8 }""")]
    [InlineData("""{ "fps": 0 }""")]
    [InlineData("""{ "seconds": 600 }""")]
    public void A_recipe_out_of_range_is_refused(string json)
    {
        var e = Assert.Throws<FormatException>(() => IntroClipGenerator.Generate(json));
        Assert.Contains("intro clip", e.Message);
    }
}
