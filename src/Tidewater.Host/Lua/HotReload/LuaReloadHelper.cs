using Tidewater.Engine.Logging;
using Tidewater.Host.Framework;

namespace Tidewater.Host.Lua.HotReload;

/// <summary>
/// Development aid: re-runs, in the running Lua state, the Lua sources under <see cref="luaPath"/> whose
/// write time changed since the previous check. New and deleted files are not run.
/// </summary>
public static class LuaReloadHelper
{
    /// <summary>File path → write time at the previous check (the baseline).</summary>
    public static Dictionary<string, DateTime> timeDic = new();

    /// <summary>File path → write time at the newest scan.</summary>
    public static Dictionary<string, DateTime> lastTimeDic = new();

    /// <summary>The script names to re-run, in baseline order.</summary>
    public static List<string> reloadList = new();

    /// <summary>The watched directory: the application's folder + "/Tidewater/Lua/".</summary>
    public static string luaPath = AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/') + "/Tidewater/Lua/";

    /// <summary>Takes the first baseline.</summary>
    public static void Init()
    {
        LoadTimeDic(timeDic);
        LoadTimeDic(lastTimeDic);
    }

    /// <summary>Fills <paramref name="dic"/> with every "*.lua" under <see cref="luaPath"/> and its write time.</summary>
    public static void LoadTimeDic(Dictionary<string, DateTime> dic)
    {
        dic.Clear();
        // No script tree (a build run away from the project) simply means nothing to watch.
        if (!Directory.Exists(luaPath))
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
            manager.DoFile(name);
            Log.Info("更新文件：" + name);
        }
    }

    private static string ScriptName(string file)
    {
        var name = file.StartsWith(luaPath, StringComparison.Ordinal) ? file[luaPath.Length..] : file.Replace(luaPath, string.Empty);
        return name.Replace('\\', '/');
    }
}
