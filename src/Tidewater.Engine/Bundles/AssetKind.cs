namespace Tidewater.Engine.Bundles;

/// <summary>The kinds of asset a bundle can hold. Loads ask for a kind; an asset of another kind does not match.</summary>
public enum AssetKind
{
    Texture,
    /// <summary>A rectangle of a texture; stored as a sub-asset of that texture.</summary>
    Sprite,
    /// <summary>A stored scene-object tree (<see cref="Templates.ObjectTemplate"/>).</summary>
    ObjectTemplate,
    Material,
    AudioClip,
    /// <summary>Text and bytes (<see cref="TextAsset"/>); script byte code travels this way.</summary>
    TextAsset,
    AnimatorController,
    /// <summary>The bundle list with dependencies and hashes (<see cref="AssetBundleManifest"/>).</summary>
    Manifest,
}
