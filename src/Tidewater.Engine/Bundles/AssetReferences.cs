using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// Resolves asset references found in templates and materials. By default through the loaded bundles; the host
/// may install its own resolver (for instance one that knows which bundles its manager holds).
/// </summary>
public static class AssetReferences
{
    /// <summary>Replaces the default lookup; return null when the asset cannot be found.</summary>
    public static Func<AssetReference, AssetKind, AssetBundle?, EngineObject?>? Resolver { get; set; }

    /// <summary>Resolves <paramref name="text"/>; <paramref name="context"/> serves references without a bundle part.</summary>
    public static EngineObject? Resolve(string text, AssetKind kind, AssetBundle? context)
    {
        if (!AssetReference.TryParse(text, out var r))
        {
            Log.Warning($"asset reference \"{text}\" is malformed");
            return null;
        }
        return Resolve(r, kind, context);
    }

    public static EngineObject? Resolve(AssetReference r, AssetKind kind, AssetBundle? context)
    {
        if (Resolver is { } custom) return custom(r, kind, context);
        AssetBundle? bundle = r.Bundle.Length == 0 || (context is not null && string.Equals(context.Name, r.Bundle, StringComparison.OrdinalIgnoreCase))
            ? context
            : AssetBundle.FindLoaded(r.Bundle);
        if (bundle is null || !bundle.IsAlive) return null;
        if (r.Sub.Length == 0) return bundle.LoadAsset(r.Asset, kind);
        foreach (var o in bundle.LoadAssetWithSubAssets(r.Asset, kind))
            if (string.Equals(o.Name, r.Sub, StringComparison.OrdinalIgnoreCase)) return o;
        return null;
    }
}
