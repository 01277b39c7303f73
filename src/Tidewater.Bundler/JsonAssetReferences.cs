/*
 * Walks a JSON tree and gathers its asset references on the planned asset that holds them. Scan
 * recurses and extends a path such as "items[2].icon" on the way down; Add validates what it finds
 * and uses that path to say where a problem lies.
 */
using System.Text.Json;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler;

/// <summary>Finds {"$asset": "bundle@asset$sub", "$kind": "Texture"} objects anywhere in a JSON payload.</summary>
public static class JsonAssetReferences
{
    public static void Scan(JsonElement v, string where, PlannedAsset into, BuildProblems problems)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in v.EnumerateArray()) Scan(x, $"{where}[{i++}]", into, problems);
                break;
            case JsonValueKind.Object:
                // An object with "$asset" is a leaf: its other members are not searched for nested
                // references.
                if (v.TryGetProperty("$asset", out var a))
                {
                    // A "$kind" that is not a string counts as missing.
                    string? kindText = v.TryGetProperty("$kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
                    Add(a.ValueKind == JsonValueKind.String ? a.GetString() : null, kindText, where, into, problems);
                    break;
                }
                foreach (var p in v.EnumerateObject()) Scan(p.Value, where + "." + p.Name, into, problems);
                break;
        }
    }

    /// <summary>Checks one reference's spelling and kind and records it on <paramref name="into"/>.</summary>
    public static void Add(string? text, string? kindText, string where, PlannedAsset into, BuildProblems problems)
    {
        // The checks stop at the first failure, so a bad reference yields one problem and is not
        // recorded.
        if (!AssetReference.TryParse(text, out var r)) { problems.Add(into.Source.ContentPath, $"{where}: \"{text}\" is not an asset reference (bundle@asset$sub)"); return; }
        if (kindText is null) { problems.Add(into.Source.ContentPath, $"{where}: asset reference \"{text}\" needs \"$kind\""); return; }
        if (!AssetKinds.TryParse(kindText, out var kind)) { problems.Add(into.Source.ContentPath, $"{where}: unknown asset kind \"{kindText}\""); return; }
        into.References.Add(new PlannedReference(where, r, kind));
    }
}
