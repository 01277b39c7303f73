using Tidewater.Engine.Application;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Resources;

/// <summary>
/// The resource folder built into the application: assets addressed by their path below content/resources,
/// without extension ("brush/Unlit_PaintBrush", "GoogleLanguageMap"), loaded synchronously. The bundler packs
/// the folder into one bundle file "resources" in <see cref="Directory"/>.
/// </summary>
public static class BuiltinResources
{
    public const string BundleFileName = "resources";

    /// <summary>The bundle's name inside its index; kept apart from content bundle names.</summary>
    public const string BundleName = "builtin-resources";

    private static readonly object s_gate = new();
    private static AssetBundle? s_bundle;
    private static bool s_missingLogged;
    private static string? s_directory;

    /// <summary>
    /// Where the "resources" file lies. Defaults to the folder "Resources" beside the installed streaming-assets folder.
    /// Setting it closes the bundle opened so far.
    /// </summary>
    public static string Directory
    {
        get => s_directory ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(AppServices.Current.StreamingAssetsDirectory.TrimEnd('/', '\\'))) ?? ".", "Resources");
        set
        {
            lock (s_gate)
            {
                s_directory = value;
                CloseLocked();
            }
        }
    }

    /// <summary>The asset at <paramref name="path"/> of <paramref name="kind"/>, or null.</summary>
    public static EngineObject? Load(string path, AssetKind kind) => Bundle()?.LoadAsset(path, kind);

    public static T? Load<T>(string path, AssetKind kind) where T : EngineObject => Load(path, kind) as T;

    /// <summary>Every asset of <paramref name="kind"/> in the folder <paramref name="folder"/> or below ("" for all).</summary>
    public static EngineObject[] LoadAll(string folder, AssetKind kind)
    {
        var bundle = Bundle();
        if (bundle is null) return [];
        var list = new List<EngineObject>();
        foreach (var a in bundle.Assets)
        {
            if (!a.IsUnder(folder)) continue;
            if (kind == AssetKind.Sprite)
            {
                if (a.AssetKind == AssetKind.Texture) list.AddRange(bundle.LoadAssetWithSubAssets(a.Path, kind));
            }
            else if (a.AssetKind == kind && bundle.LoadAsset(a.Path, kind) is { } o) list.Add(o);
        }
        return list.ToArray();
    }

    /// <summary>The asset at <paramref name="path"/> with its sub-assets (a texture's sprites).</summary>
    public static EngineObject[] LoadWithSubAssets(string path, AssetKind kind) => Bundle()?.LoadAssetWithSubAssets(path, kind) ?? [];

    /// <summary>Serves loads from <paramref name="bundle"/> instead of the file (tests, tools).</summary>
    public static void Mount(AssetBundle bundle)
    {
        lock (s_gate)
        {
            CloseLocked();
            s_bundle = bundle;
        }
    }

    /// <summary>Closes the bundle; the next load opens the file again.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            CloseLocked();
            s_directory = null;
        }
    }

    private static AssetBundle? Bundle()
    {
        lock (s_gate)
        {
            if (s_bundle is { IsAlive: true }) return s_bundle;
            var file = Path.Combine(Directory, BundleFileName);
            if (!File.Exists(file))
            {
                if (!s_missingLogged) Log.Error($"built-in resources not found at {file}");
                s_missingLogged = true;
                return null;
            }
            s_bundle = AssetBundle.LoadFromFile(file);
            return s_bundle;
        }
    }

    private static void CloseLocked()
    {
        s_bundle?.Unload(false);
        s_bundle = null;
        s_missingLogged = false;
    }
}
