using System.Runtime.CompilerServices;
using Tidewater.Engine.Rendering;
using Tidewater.UI.Tests.Golden;

namespace Tidewater.Host.Tests.UI.Golden;

/// <summary>
/// The UI toolkit's golden comparison for pictures kept beside this file. After changing the drawing on purpose,
/// regenerate with <c>TIDEWATER_REGENERATE_GOLDEN=1 dotnet test tests/Tidewater.Host.Tests --filter Golden</c>
/// and look at the new pictures before committing them.
/// </summary>
internal static class GoldenPicture
{
    public static string PathOf(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, name + ".png");

    public static void AssertMatches(Texture2D actual, string name) => GoldenImage.AssertMatchesFile(actual, PathOf(name), name);
}
