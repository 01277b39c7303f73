/*
 * Checks LuaManager together with the Lua log functions and the script loader: how values are
 * printed, how C# calls Lua functions, how errors are logged, and where scripts are read from.
 * Each test gets a manager component with a fresh Lua state, registered in a temporary scope whose
 * directories hold the loose files and bundles that the test writes. Log output is captured from
 * before the manager is made and read back by level.
 */
using System.Text;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;

namespace Tidewater.Host.Tests.Lua;

public sealed class LuaManagerTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly LuaManager _manager;

    public LuaManagerTests()
    {
        _manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        _scope.Facade.AddManager(ManagerName.Lua, _manager);
        // Must come before OpenLibs, because lua is null until a state exists.
        _manager.CreateState();
        LuaLog.OpenLibs(_manager.lua!);
    }

    public void Dispose()
    {
        // Runs after every test, including the one that has already closed the manager, so Close
        // has to accept a second call.
        _manager.Close();
        _log.Dispose();
        _scope.Dispose();
    }

    private string[] Logged(LogLevel level) => _log.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    /// <summary>
    /// Arguments are joined by four spaces, strings are not quoted, and no arguments still log one
    /// empty line. Four nested tables are opened and a fifth prints as {...} even when empty, while
    /// an empty table at the top prints {}. A table used as a key is dumped like a value.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("'a', 1, nil, true", "a    1    nil    true")]
    [InlineData("1.5, 1e20, -0.25", "1.5    1e+20    -0.25")]
    [InlineData("{x = 1}", "{x = 1}")]
    [InlineData("{}", "{}")]
    [InlineData("{a = {b = {c = {d = {}}}}}", "{a = {b = {c = {d = {...}}}}}")]
    [InlineData("{[{1}] = 'k'}", "{{1 = 1} = k}")]
    [InlineData("{10, 20}", "{1 = 10, 2 = 20}")]
    public void Print_log_dumps_its_arguments(string args, string expected)
    {
        _manager.DoString("print_log(" + args + ")");

        Assert.Equal([expected], Logged(LogLevel.Info));
    }

    [Fact]
    public void Functions_dump_as_type_and_upper_case_pointer()
    {
        // Takes one function and one coroutine because the text before the pointer is the value's
        // Lua type name.
        _manager.DoString("print_warning(print_log, coroutine.create(function() end))");

        var line = Assert.Single(Logged(LogLevel.Warning));
        Assert.Matches("^function:0x[0-9A-F]+    thread:0x[0-9A-F]+$", line);
        // The dump must leave nothing behind on the Lua stack.
        Assert.Equal(0, _manager.lua!.Top);
    }

    [Fact]
    public void Print_error_writes_at_error_level()
    {
        _manager.DoString("print_error('bad', 2)");

        Assert.Equal(["bad    2"], Logged(LogLevel.Error));
    }

    /// <summary>
    /// With six arguments none is passed at all, rather than the first five.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    public void CallFunction_passes_arguments_only_for_one_to_five(int given, int received)
    {
        // Count returns the argument count followed by the arguments. Three given yield 3, 1, 2,
        // 3, so the length is 4; six given yield only 0, so the length is 1. The dotted name also
        // tests lookup through a table.
        _manager.DoString("M = {} function M.Count(...) return select('#', ...), ... end");

        var args = Enumerable.Range(1, given).Select(i => (object?)i).ToArray();
        var result = _manager.CallFunction("M.Count", args)!;

        Assert.Equal((double)received, result[0]);
        Assert.Equal(received + 1, result.Length);
    }

    [Fact]
    public void CallFunction_of_an_unknown_name_is_null()
    {
        Assert.Null(_manager.CallFunction("Nope.Missing"));
        // The path runs through print_log, which is a function and not a table; that too must give
        // null instead of an error.
        Assert.Null(_manager.CallFunction("print_log.x"));
    }

    [Fact]
    public void An_error_in_a_called_function_is_logged_with_its_traceback_and_gives_null()
    {
        _manager.DoString("function Boom() local t = nil; return t.x end function Fine() return 7 end");

        Assert.Null(_manager.CallFunction("Boom"));
        // A call after the failure shows that the state is still usable.
        Assert.Equal(7.0, _manager.CallFunction("Fine")![0]);
        var line = Assert.Single(Logged(LogLevel.Error));
        Assert.Contains("attempt to index", line);
        Assert.Contains("stack traceback", line);
    }

    [Fact]
    public void The_frame_driver_keeps_running_after_a_Lua_error_in_a_frame()
    {
        // The counter rises before the error is raised, so frame two is counted as well.
        // LateUpdate and FixedUpdate are empty, which leaves Update as the only source of the
        // single error line.
        _manager.DoString("""
            frames = 0
            function Update(dt) frames = frames + 1 if frames == 2 then error("frame two") end end
            function LateUpdate() end
            function FixedUpdate() end
            """);
        _manager.StartLooper();

        _scope.Loop.RunFrames(4);

        // Reaching 4 shows that frames three and four still ran after the failure in frame two.
        Assert.Equal(4.0, _manager.lua!.GetGlobal("frames"));
        var line = Assert.Single(Logged(LogLevel.Error));
        Assert.Contains("frame two", line);
        Assert.Contains("stack traceback", line);
    }

    [Fact]
    public void Close_drops_state_driver_and_lookup()
    {
        _manager.StartLooper();
        // Kept in a local because Close sets the manager's loop to null, and the driver itself
        // must be seen to have died.
        var looper = _manager.loop!;

        _manager.Close();

        Assert.Null(_manager.lua);
        Assert.Null(_manager.loop);
        Assert.Null(_manager.loader);
        Assert.False(looper.IsAlive);
        // A call on a closed manager gives null and does not throw.
        Assert.Null(_manager.CallFunction("print_log"));
    }

    [Fact]
    public void Loose_files_are_read_only_with_the_marker_in_bundle_mode()
    {
        Directory.CreateDirectory(_scope.Data("lua"));
        File.WriteAllText(_scope.Data("lua/Main.lua"), "loose = 'yes'");
        // Placed in the scope's root, outside the lua directory, as the target for the "../../"
        // name below.
        File.WriteAllText(Path.Combine(_scope.Root, "Outside.lua"), "escaped = true");
        _manager.loader!.AddSearchPath(LuaLoader.DataLuaDirectory);

        // The same file is refused under its plain name and found as "Main#A", so the marker is
        // what opens the way to loose files.
        Assert.ThrowsAny<Exception>(() => _manager.DoFile("Main.lua"));
        _manager.DoFile("Main#A");

        Assert.Equal("yes", _manager.lua!.GetGlobal("loose"));
        Assert.False(_manager.DoExists("../../Outside#A"));
    }

    /// <summary>
    /// The directory in the script name picks the bundle: "Common/Tools.lua" is looked up as
    /// Tools.lua in lua_common, then in lua_base_common. The extension may be left out, as in
    /// "Common/Other".
    /// </summary>
    [Fact]
    public void Scripts_come_from_the_directory_bundle_then_the_lua_base_fallback()
    {
        var s = _scope.StreamingDir;
        ScriptBundles.Write(s, "lua/lua_common", ("Tools.lua", "return 'common'"));
        ScriptBundles.Write(s, "lua/lua_base_common", ("Tools.lua", "return 'base'"), ("Other.lua", "return 'base other'"));
        var loader = _manager.loader!;
        loader.AddBundle("lua/lua_common", false);
        loader.AddBundle("lua/lua_base_common", false);

        Assert.Equal("return 'common'", Text(loader.ReadFile("Common/Tools.lua")));
        Assert.Equal("return 'base other'", Text(loader.ReadFile("Common/Other")));
        loader.RemoveBundle("lua/lua_common");
        // With the first bundle removed, the same name falls through to the base copy.
        Assert.Equal("return 'base'", Text(loader.ReadFile("Common/Tools.lua")));
        Assert.Null(loader.ReadFile("Common/Missing.lua"));
        // The map is keyed by bundle name without its "lua/" directory.
        Assert.Equal(["lua_base_common"], loader.zipMap.Keys);
    }

    [Fact]
    public void An_updated_copy_in_the_data_directory_wins_and_ReLoadBundle_replaces_the_entry()
    {
        ScriptBundles.Write(_scope.StreamingDir, "lua/lua_update", ("Patcher.lua", "return 'installed'"));
        // Same bundle name, in the data directory's StreamingAssets; AddBundle has to prefer it to
        // the installed one.
        ScriptBundles.Write(_scope.Data("StreamingAssets"), "lua/lua_update", ("Patcher.lua", "return 'updated'"));
        var loader = _manager.loader!;

        loader.AddBundle("lua/lua_update", false);
        Assert.Equal("return 'updated'", Text(loader.ReadFile("Update/Patcher.lua")));
        // Held so that the entry can be compared with its replacement and checked for having been
        // destroyed.
        var first = loader.zipMap["lua_update"];

        // With true as the second argument the installed copy is loaded, although the updated one
        // still exists on disk.
        _manager.ReLoadBundle("lua/lua_update", true);

        Assert.Equal("return 'installed'", Text(loader.ReadFile("Update/Patcher.lua")));
        Assert.NotSame(first, loader.zipMap["lua_update"]);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void The_value_types_start_from_the_lua_base_bundle_and_an_updated_copy_replaces_them()
    {
        ScriptBundles.WriteBase(_scope.StreamingDir);
        // The edition field marks the changed script. The replaced text must match the line in
        // Vector3.lua exactly, or the marker is missing and the test fails.
        var updated = File.ReadAllText(Path.Combine(ScriptBundles.ContentDir, "lua_base", "Vector3.lua"))
            .Replace("local Vector3 = {}", "local Vector3 = { edition = 'updated' }");
        var b = Path.Combine(ScriptBundles.ContentDir, "lua_base");
        // Writes every base script and swaps only Vector3.lua, so that Color and Vector2 still
        // load from the updated bundle.
        ScriptBundles.Write(_scope.Data("StreamingAssets"), "lua/lua_base", Directory.GetFiles(b, "*.lua")
            .Select(f => (Path.GetFileName(f), Path.GetFileName(f) == "Vector3.lua" ? updated : File.ReadAllText(f))).ToArray());
        _manager.loader!.AddBundle("lua/lua_base", false);
        _manager.loader.AddBundle("lua/lua_base_system", false);

        // Both bundles are added first, since starting the state loads the value types from them.
        _manager.StartLuaState();

        // (1, 2, 3) plus Vector3.one gives (2, 3, 4), and the length of (3, 4) is 5.
        var r = _manager.lua!.DoString("return Vector3.edition, tostring(Vector3.New(1, 2, 3) + Vector3.one), Color.white.a, Vector2.New(3, 4):Magnitude()");
        Assert.Equal(new object?[] { "updated", "(2.00, 3.00, 4.00)", 1.0, 5.0 }, r);
    }

    /// <summary>
    /// Passes null through, so a missing script stays distinct from an empty one.
    /// </summary>
    private static string? Text(byte[]? b) => b is null ? null : Encoding.UTF8.GetString(b);
}
