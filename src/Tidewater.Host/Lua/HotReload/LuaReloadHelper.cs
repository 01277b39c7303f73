using Tidewater.Engine.Logging;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;

namespace Tidewater.Host.Lua.HotReload;

/// <summary>
/// Development aid: re-runs, in the running Lua state, the Lua sources under <see cref="luaPath"/> whose
/// write time changed since the previous check. New and deleted files are not run. When scripts come from
/// bundles, the changed file itself is run: the lookup would find only the bundled copy.
/// </summary>
public static class LuaReloadHelper
{
    /// <summary>File path → write time at the previous check (the baseline).</summary>
    public static Dictionary<string, DateTime> timeDic = new();

    /// <summary>File path → write time at the newest scan.</summary>
    public static Dictionary<string, DateTime> lastTimeDic = new();

    /// <summary>The script names to re-run, in baseline order.</summary>
    public static List<string> reloadList = new();

    /// <summary>The watched directory, <see cref="AppConst.FrameworkRoot"/> + "/Lua/" (the application's data path
    /// + "/Tidewater/Lua/"), taken by <see cref="Init"/>; empty before.</summary>
    public static string luaPath = string.Empty;

    /// <summary>Takes the watched directory and the first baseline.</summary>
    public static void Init()
    {
        luaPath = AppConst.FrameworkRoot + "/Lua/";
        LoadTimeDic(timeDic);
        LoadTimeDic(lastTimeDic);
    }

    /// <summary>Fills <paramref name="dic"/> with every "*.lua" under <see cref="luaPath"/> and its write time.</summary>
    public static void LoadTimeDic(Dictionary<string, DateTime> dic)
    {
        dic.Clear();
        // No script tree (a build run away from the project) simply means nothing to watch.
        if (luaPath.Length == 0 || !Directory.Exists(luaPath))
            return;
        foreach (var file in Directory.GetFiles(luaPath, "*.lua", SearchOption.AllDirectories))
            dic[file] = File.GetLastWriteTime(file);
    }

    /// <summary>Fills <see cref="reloadList"/> with the files changed since the baseline, then makes the current state the baseline.</summary>
    public static void GetReloadList()
    {
        LoadTimeDic(lastTimeDic);
        reloadList.Clear();
        foreach (var (file, time) in timeDic)
        {
            if (lastTimeDic.TryGetValue(file, out var now) && now != time)
                reloadList.Add(ScriptName(file));
        }

        LoadTimeDic(timeDic);
    }

    /// <summary>Runs every changed script in order; a script that fails stops the run with its Lua error.</summary>
    public static void ReloadLuaFile()
    {
        GetReloadList();
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        foreach (var name in reloadList)
        {
            if (manager is null)
                throw new InvalidOperationException("Lua hot reload needs the Lua manager");
            if (manager.loader?.beZip ?? AppConst.LuaBundleMode)
                RunLoose(manager, name);
            else
                manager.DoFile(name);
            Log.Info("更新文件：" + name);
        }
    }

    // The edited source, under the script's own name so errors point at the file.
    private static void RunLoose(LuaManager manager, string name)
    {
        var state = manager.lua is { IsClosed: false } s ? s : throw new InvalidOperationException("The Lua state is not running.");
        state.DoString(File.ReadAllText(luaPath + name), "@" + name);
    }

    private static string ScriptName(string file)
    {
        var name = file.StartsWith(luaPath, StringComparison.Ordinal) ? file[luaPath.Length..] : file.Replace(luaPath, string.Empty);
        return name.Replace('\\', '/');
    }
}
