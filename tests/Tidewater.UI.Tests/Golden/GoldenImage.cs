using System.Runtime.CompilerServices;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;

namespace Tidewater.UI.Tests.Golden;

/// <summary>
/// Compares a CPU-drawn screen with a stored PNG beside this file. A developer who changed the drawing
/// on purpose regenerates them with <c>TIDEWATER_REGENERATE_GOLDEN=1 dotnet test tests/Tidewater.UI.Tests</c>
/// and looks at the new pictures before committing them.
/// </summary>
internal static class GoldenImage
{
    /// <summary>Per channel, out of 255: rounding differences pass, a shifted edge does not.</summary>
    public const int ChannelTolerance = 3;

    /// <summary>Share of pixels allowed beyond the channel tolerance.</summary>
    public const double PixelShareTolerance = 0.002;

    public static bool Regenerating => Environment.GetEnvironmentVariable("TIDEWATER_REGENERATE_GOLDEN") == "1";

    public static string PathOf(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, name + ".png");

    public static void AssertMatches(CpuSurface screen, string name) => AssertMatchesFile(screen.ToTexture(name), PathOf(name), name);

    /// <summary>The same comparison against the picture at <paramref name="path"/> (other test projects keep theirs beside their tests).</summary>
    public static void AssertMatchesFile(Texture2D actual, string path, string name)
    {
        if (Regenerating)
        {
            File.WriteAllBytes(path, actual.EncodeToPNG());
            return;
        }
        Assert.True(File.Exists(path), $"no golden picture {path}; regenerate on purpose with TIDEWATER_REGENERATE_GOLDEN=1");
        var expected = Texture2D.DecodePng(File.ReadAllBytes(path), name);
        Assert.NotNull(expected);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var e = expected.GetUploadData();
        var a = actual.GetUploadData();
        int bad = 0;
        for (int i = 0; i < e.Length; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                if (Math.Abs(e[i + k] - a[i + k]) > ChannelTolerance) { bad++; break; }
            }
        }
        double share = bad / (double)(e.Length / 4);
        if (share > PixelShareTolerance)
        {
            string got = Path.Combine(Path.GetTempPath(), name + ".actual.png");
            File.WriteAllBytes(got, actual.EncodeToPNG());
            Assert.Fail($"{name}: {bad} pixels differ from the golden picture (drawn now: {got})");
        }
    }
}
