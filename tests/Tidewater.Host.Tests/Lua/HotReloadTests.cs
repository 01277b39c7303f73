/*
 * Exercises LuaReloadHelper, which runs again the scripts whose write times changed since the last
 * check. The constructor builds the watched tree and registers a LuaManager whose state is set by
 * hand and whose file lookup reads that tree. A test writes scripts with explicit times, calls
 * Init to take the baseline, edits files and calls ReloadLuaFile. Each script appends to the Lua
 * table "ran", so the table shows what ran and in which order. The helper keeps its path, times
 * and list in static members, which Dispose resets.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Lua.HotReload;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Lua;

public sealed class HotReloadTests : IDisposable
{
    /// <summary>
    /// A fixed baseline: edits are made by adding to it, so no test depends on the clock or on how
    /// finely the file system stores times.
    /// </summary>
    private static readonly DateTime Monday = new(2024, 3, 4, 10, 0, 0, DateTimeKind.Local);

    private readonly HostScope _scope = new();
    private readonly LuaState _lua = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly string _dir;

    public HotReloadTests()
    {
        // The watched tree: the application's data path (the folder holding the installed StreamingAssets) + "/Tidewater/Lua".
        _dir = Path.Combine(_scope.Root, "install", "Tidewater", "Lua");
        Directory.CreateDirectory(_dir);
        // Gives null for a file that is not there, so a script that is looked up but missing
        // counts as not found instead of throwing.
        _lua.FileLookup = name =>
        {
            var path = Path.Combine(_dir, name);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        };
        // Must exist before any script runs, since the default script body indexes it.
        _lua.DoString("ran = {}");
        var manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        manager.lua = _lua;
        _scope.Facade.AddManager(ManagerName.Lua, manager);
    }

    public void Dispose()
    {
        // Static state outlives the test object; without these resets the next test would begin
        // with this one's path and baseline.
        LuaReloadHelper.luaPath = string.Empty;
        LuaReloadHelper.timeDic.Clear();
        LuaReloadHelper.lastTimeDic.Clear();
        LuaReloadHelper.reloadList.Clear();
        _log.Dispose();
        _scope.Dispose();
        _lua.Dispose();
    }

    // Each script appends its own name to the global "ran"; the write time is set explicitly.
    private void Write(string name, DateTime time, string? body = null)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, body ?? $"ran[#ran + 1] = '{name}'");
        // Set after the text, because writing the file stamps it with the current time.
        File.SetLastWriteTime(path, time);
    }

    private IReadOnlyList<KeyValuePair<object, object?>> Items(string global)
    {
        using var table = (LuaTable)_lua.GetGlobal(global)!;
        return table.Pairs();
    }

    /// <summary>
    /// Sorted by numeric key, because table pairs carry no promised order; the result is then the
    /// order in which the scripts ran.
    /// </summary>
    private string[] Ran() =>
        Items("ran").OrderBy(p => (double)p.Key).Select(p => (string)p.Value!).ToArray();

    [Fact]
    public void A_script_saved_twice_between_checks_is_run_once_under_its_relative_name()
    {
        Write("Game/Hero.lua", Monday);
        Write("Main.lua", Monday);
        LuaReloadHelper.Init();

        // Two saves before one check count as one change, since only the time found at the check
        // is compared with the baseline.
        Write("Game/Hero.lua", Monday.AddMinutes(1));
        Write("Game/Hero.lua", Monday.AddMinutes(2));
        LuaReloadHelper.ReloadLuaFile();

        Assert.Equal(["Game/Hero.lua"], LuaReloadHelper.reloadList);
        Assert.Equal(["Game/Hero.lua"], Ran());
        Assert.Equal(1, _log.Count(LogLevel.Info, "更新文件：Game/Hero.lua"));

        // The first check moved the baseline forward, so a second one without edits empties the
        // list and runs nothing.
        LuaReloadHelper.ReloadLuaFile();
        Assert.Empty(LuaReloadHelper.reloadList);
        Assert.Single(Ran());
    }

    [Fact]
    public void A_new_script_joins_the_baseline_and_runs_only_after_a_later_edit()
    {
        Write("Main.lua", Monday);
        LuaReloadHelper.Init();

        Write("Ui/Bag.lua", Monday);
        // A file unknown to Init is only recorded at this check. The edit five seconds later is
        // the first difference that can be seen, and that one runs.
        LuaReloadHelper.ReloadLuaFile();
        Assert.Empty(Ran());

        Write("Ui/Bag.lua", Monday.AddSeconds(5));
        LuaReloadHelper.ReloadLuaFile();
        Assert.Equal(["Ui/Bag.lua"], Ran());
    }

    [Fact]
    public void Deleted_unchanged_and_non_Lua_files_are_not_run()
    {
        Write("Main.lua", Monday);
        Write("Old.lua", Monday);
        Write("notes.txt", Monday);
        LuaReloadHelper.Init();

        // Three reasons not to run: Old.lua is gone, Main.lua keeps its time, and notes.txt
        // changed but is not a script. The deleted file also leaves the baseline.
        File.Delete(Path.Combine(_dir, "Old.lua"));
        Write("notes.txt", Monday.AddDays(1));
        LuaReloadHelper.ReloadLuaFile();

        Assert.Empty(LuaReloadHelper.reloadList);
        Assert.Empty(Ran());
        Assert.DoesNotContain(LuaReloadHelper.timeDic.Keys, k => k.EndsWith("Old.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_that_fails_stops_the_run_before_the_scripts_after_it()
    {
        foreach (var n in new[] { "A.lua", "B.lua", "C.lua", "D.lua" })
            Write(n, Monday);
        LuaReloadHelper.Init();
        Write("A.lua", Monday.AddHours(1));
        Write("B.lua", Monday.AddHours(1), "error('B cannot run')");
        Write("C.lua", Monday.AddHours(1));
        Write("D.lua", Monday.AddHours(1));

        var e = Assert.Throws<LuaException>(LuaReloadHelper.ReloadLuaFile);

        Assert.Contains("B cannot run", e.Message);
        var list = LuaReloadHelper.reloadList;
        Assert.Equal(4, list.Count);
        // The order of the list is not assumed. If it is A, B, C, D, then failed is 1, only A has
        // run and one update line is logged; the line is thus written after a script succeeds, not
        // before it starts.
        var failed = list.IndexOf("B.lua");
        Assert.Equal(list.Take(failed).ToArray(), Ran());
        Assert.Equal(failed, _log.Count(LogLevel.Info, "更新文件："));
    }

    [Fact]
    public void A_missing_script_tree_means_nothing_to_reload()
    {
        Directory.Delete(_dir, recursive: true);

        LuaReloadHelper.Init();
        // Neither call throws when the directory does not exist; both collections just stay empty.
        LuaReloadHelper.ReloadLuaFile();

        Assert.Empty(LuaReloadHelper.timeDic);
        Assert.Empty(LuaReloadHelper.reloadList);
    }
    [Theory]
    [InlineData(true, "edited")]
    [InlineData(false, "lookup")]
    public void In_bundle_mode_the_edited_file_runs_not_the_copy_the_lookup_finds(bool bundleMode, string expected)
    {
        var manager = _scope.Facade.GetManager<LuaManager>(ManagerName.Lua)!;
        manager.loader = new LuaLoader { beZip = bundleMode };
        // Answers each name with the same script, so "ran" shows which source was used: the lookup
        // or the edited file on disk.
        _lua.FileLookup = _ => "ran[#ran + 1] = 'lookup'"u8.ToArray();
        Write("Game/Hero.lua", Monday);
        LuaReloadHelper.Init();

        Write("Game/Hero.lua", Monday.AddMinutes(1), "ran[#ran + 1] = 'edited'");
        LuaReloadHelper.ReloadLuaFile();

        // The watched path is the same in both modes; only the source of the script text differs.
        Assert.Equal(AppConst.FrameworkRoot + "/Lua/", LuaReloadHelper.luaPath);
        Assert.Equal([expected], Ran());
    }

    [Fact]
    public void An_edited_file_that_fails_names_itself_in_the_error()
    {
        Write("Game/Hero.lua", Monday);
        LuaReloadHelper.Init();
        // The leading newline puts the failing line second, so the error has to read
        // "Game/Hero.lua:2:", with the relative name and the right line.
        Write("Game/Hero.lua", Monday.AddMinutes(1), "\nlocal x = nil + 1");

        var e = Assert.Throws<LuaException>(LuaReloadHelper.ReloadLuaFile);

        Assert.Contains("Game/Hero.lua:2:", e.Message);
    }
}
