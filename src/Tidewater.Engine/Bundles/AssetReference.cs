namespace Tidewater.Engine.Bundles;

/// <summary>
/// A reference to an asset of some bundle, written "bundle@asset$sub": the bundle before the last '@', the asset
/// after it up to the last '$', the sub-asset after that. Without '@' the whole text (up to '$') is the asset in
/// the referring bundle. Bundle names are lower-cased; asset names keep their case (they match without regard to it).
/// </summary>
public readonly record struct AssetReference(string Bundle, string Asset, string Sub)
{
    public static bool TryParse(string? text, out AssetReference reference)
    {
        reference = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int at = text.LastIndexOf('@');
        string bundle = at > 0 ? text[..at].ToLowerInvariant() : "";
        string rest = at >= 0 ? text[(at + 1)..] : text;
        int dollar = rest.LastIndexOf('$');
        string asset = dollar >= 0 ? rest[..dollar] : rest;
        string sub = dollar >= 0 ? rest[(dollar + 1)..] : "";
        if (asset.Length == 0 || (dollar >= 0 && sub.Length == 0)) return false;
        reference = new AssetReference(bundle, asset, sub);
        return true;
    }

    public override string ToString() =>
        (Bundle.Length > 0 ? Bundle + "@" : "") + Asset + (Sub.Length > 0 ? "$" + Sub : "");
}
