using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.DevConsole;
using Tidewater.Host.Hosting;
using Tidewater.Host.Lua.HotReload;

namespace Tidewater.Desktop.App;

/// <summary>
/// The desktop's developer side: the SDK stand-in (events to the log and the data directory, the
/// installation's id), and the developer keys (console, debug overlay, hot reload) on an object that
/// survives scene loads. Running from the repository, the script tree content/lua is watched.
/// </summary>
public static class DeveloperTools
{
    /// <summary>Before the boot: the SDK stand-in, so the first manager already has it.</summary>
    public static void BeforeBoot(TidewaterHost host)
    {
        var services = host.Services;
        SDKManager.activity = new DesktopSdkActivity(services.DataDirectory, () => services.DeviceUniqueIdentifier);
    }

    /// <summary>After the boot: the developer keys, the console opened when asked.</summary>
    public static DeveloperKeys Install(TidewaterHost host, bool openConsole, string graphicsDevice)
    {
        Fps.graphicsDeviceName = graphicsDevice;
        var holder = new SceneObject("DeveloperKeys");
        holder.SurviveSceneLoads = true;
        var keys = holder.AddComponent<DeveloperKeys>();
        keys.Attach(openConsole);
        if (ScriptTree(host.Options.ContentBuild) is { } tree)
            keys.scripts = new ScriptWatcher(tree, watch: true);
        return keys;
    }

    /// <summary>content/lua of the repository the content build lies in, or null when not run from one.</summary>
    public static string? ScriptTree(string? contentBuild)
    {
        for (var dir = contentBuild is null ? null : new DirectoryInfo(contentBuild); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "lua");
            if (File.Exists(Path.Combine(candidate, "Main.lua")))
                return candidate;
        }
        return null;
    }
}
