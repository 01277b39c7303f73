using System.Text;
using Tidewater.Engine.Bundles;

namespace Tidewater.Host.Tests.Lua;

/// <summary>Writes script bundles the way the content build lays them out ("lua/..." bundles holding
/// "Name.lua_64.bytes" text assets) and the manifest bundle "StreamingAssets".</summary>
internal static class ScriptBundles
{
    /// <summary>Runs the value-type base scripts from content/lua_base in the state, as the boot does from the bundle.</summary>
    public static void OpenValueTypes(Tidewater.Lua.LuaState state)
    {
        foreach (var n in Tidewater.Host.Lua.LuaManager.ValueTypeScripts)
            state.DoString(File.ReadAllText(Path.Combine(ContentDir, "lua_base", n)), "@" + n);
    }

    /// <summary>The repository's content folder (the real base scripts live there).</summary>
    public static string ContentDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content", "lua_base");
                if (Directory.Exists(c))
                    return Path.Combine(dir.FullName, "content");
            }
            throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Writes bundle <paramref name="name"/> under <paramref name="folder"/> with scripts by file name.</summary>
    public static void Write(string folder, string name, params (string File, string Source)[] scripts)
    {
        var w = new BundleWriter(name);
        foreach (var (file, source) in scripts)
            w.Add(file + "_64.bytes", AssetKind.TextAsset, Encoding.UTF8.GetBytes(source));
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.WriteTo(path);
    }

    /// <summary>The real base scripts: "lua/lua_base" (every script at the top of content/lua_base: the runtime,
    /// events, value types) and "lua/lua_base_system" (coroutine.lua).</summary>
    public static void WriteBase(string folder)
    {
        var b = Path.Combine(ContentDir, "lua_base");
        Write(folder, "lua/lua_base", Directory.GetFiles(b, "*.lua").Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), File.ReadAllText(f))).ToArray());
        Write(folder, "lua/lua_base_system", ("coroutine.lua", File.ReadAllText(Path.Combine(b, "System", "coroutine.lua"))));
    }

    /// <summary>Writes the manifest bundle listing <paramref name="bundles"/> in order.</summary>
    public static void WriteManifest(string folder, params string[] bundles)
    {
        var data = new ManifestData();
        foreach (var n in bundles)
            data.Bundles.Add(new ManifestBundle { Name = n, Hash = "h-" + n.Replace('/', '-') });
        var json = System.Text.Json.JsonSerializer.Serialize(data);
        var w = new BundleWriter("StreamingAssets");
        w.Add("AssetBundleManifest", AssetKind.Manifest, Encoding.UTF8.GetBytes(json));
        w.WriteTo(Path.Combine(folder, "StreamingAssets"));
    }
}
