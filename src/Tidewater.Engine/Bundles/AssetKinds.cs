/*
 * Maps asset kinds to index spellings and back by scanning one shared table, so both directions
 * agree.
 */
namespace Tidewater.Engine.Bundles;

/// <summary>The spelling of each <see cref="AssetKind"/> in a bundle's index.</summary>
public static class AssetKinds
{
    /// <summary>
    /// A kind without a row here makes ToText throw and TryParse fail even on its enum name, so
    /// BundleArchive.Open refuses a bundle that uses it.
    /// </summary>
    private static readonly (AssetKind Kind, string Text)[] s_names =
    [
        (AssetKind.Texture, "texture"),
        (AssetKind.Sprite, "sprite"),
        (AssetKind.ObjectTemplate, "template"),
        (AssetKind.Material, "material"),
        (AssetKind.AudioClip, "audio"),
        (AssetKind.TextAsset, "text"),
        (AssetKind.AnimatorController, "controller"),
        (AssetKind.Manifest, "manifest"),
    ];

    public static string ToText(AssetKind kind)
    {
        foreach (var (k, t) in s_names) if (k == kind) return t;
        throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind");
    }

    /// <summary>Parses an index spelling or an enum name, without regard to case.</summary>
    public static bool TryParse(string? text, out AssetKind kind)
    {
        foreach (var (k, t) in s_names)
        {
            // Both "audio" and "AudioClip" give AudioClip; null equals neither spelling and falls
            // through to false.
            if (string.Equals(t, text, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(k.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                kind = k;
                return true;
            }
        }
        // The default is Texture, a real kind, so callers must check the returned bool before
        // using it.
        kind = default;
        return false;
    }
}
