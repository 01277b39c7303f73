/*
 * Renders the demo's sound recipes to WAV bytes and decodes them again, checking that two renders
 * agree byte for byte, that the length is as expected and that the result can be heard. Malformed
 * recipes must end in a FormatException whose message names the cause. The recipes are read from
 * the repository's own content folder, so the tests must run from somewhere below it.
 */
using System.Text;
using Tidewater.Engine.Audio;

namespace Tidewater.Bundler.Tests;

public class SoundSynthesiserTests
{
    /// <summary>
    /// Climbs from the test output folder to the first parent holding content/sound. Parent is null
    /// at the drive root, which ends the loop and fails the assertion.
    /// </summary>
    private static string ContentDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "sound")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", "sound");
    }

    /// <summary>
    /// The music lengths are worked out from the divisor in each row: 104 gives about 9.23 s, 72
    /// gives 13.33 s and 160 gives 6 s.
    /// </summary>
    [Theory]
    [InlineData("music/music@city.sound.json", 32 * 60.0 / 104 / 2)]
    [InlineData("music/music@sea.sound.json", 32 * 60.0 / 72 / 2)]
    [InlineData("music/music@race.sound.json", 32 * 60.0 / 160 / 2)]
    [InlineData("sfx/sfx@click.sound.json", 0.08)]
    [InlineData("sfx/sfx@wave.sound.json", 3)]
    [InlineData("sfx/sfx@engine.sound.json", 2)]
    [InlineData("sfx/sfx@horn.sound.json", 1.2)]
    [InlineData("sfx/sfx@fireworks.sound.json", 2.5)]
    public void Every_recipe_of_the_demo_renders_the_same_audible_clip_each_time(string recipe, double seconds)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ContentDir(), recipe));
        var first = SoundSynthesiser.Render(bytes);

        Assert.Equal(first, SoundSynthesiser.Render(bytes));
        var clip = AudioClip.FromWav(first, "x");
        Assert.Equal(seconds, clip.Length, 2);
        using var stream = ClipStream.Open(clip, out _)!;
        var block = new float[4096];
        float peak = 0;
        // A read may fill only part of the block, so Take(n) keeps samples left over from the read
        // before out of the peak. A count of 0 ends the clip.
        for (int n; (n = stream.Read(block)) > 0;)
            peak = Math.Max(peak, block.Take(n).Max(Math.Abs));
        // The lower bound fails a silent or very faint clip, the upper one a clip beyond full
        // scale.
        Assert.InRange(peak, 0.5f, 1f);
    }

    [Theory]
    [InlineData("""{ "kind": "whistle" }""", "unknown kind")]
    [InlineData("""{ "kind": "click", "seconds": 0 }""", "seconds")]
    [InlineData("""{ "tempo": 100, "voices": [ { "notes": "H4" } ] }""", "bad note")]
    [InlineData("""{ "tempo": 1000, "voices": [] }""", "tempo")]
    public void A_bad_recipe_is_a_clear_error(string recipe, string message)
    {
        var e = Assert.Throws<FormatException>(() => SoundSynthesiser.Render(Encoding.UTF8.GetBytes(recipe)));
        Assert.Contains(message, e.Message);
    }
}
