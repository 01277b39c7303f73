using System.Text;
using Tidewater.Engine.Bundles;

namespace Tidewater.Fuzz.Targets;

/// <summary>The bundle manifest's JSON read by <see cref="AssetBundleManifest.Parse"/>, then every bundle's
/// dependency closure, which must hold each dependency once and never the bundle itself.
/// Documented failure: <see cref="FormatException"/>.</summary>
internal sealed class ManifestTarget : IFuzzTarget
{
    public string Name => "manifest";

    public void Run(ReadOnlySpan<byte> data)
    {
        AssetBundleManifest manifest;
        try
        {
            manifest = AssetBundleManifest.Parse(Encoding.UTF8.GetString(data));
        }
        catch (FormatException)
        {
            return;
        }
        foreach (var name in manifest.GetAllAssetBundles())
        {
            manifest.GetDirectDependencies(name);
            manifest.GetAssetBundleHash(name);
            var all = manifest.GetAllDependencies(name);
            FuzzCheckException.That(!all.Contains(name, StringComparer.OrdinalIgnoreCase), $"bundle {name} is among its own dependencies");
            FuzzCheckException.That(all.Distinct(StringComparer.OrdinalIgnoreCase).Count() == all.Length, $"bundle {name} lists a dependency twice");
        }
        manifest.GetAllDependencies("no such bundle");
    }
}
