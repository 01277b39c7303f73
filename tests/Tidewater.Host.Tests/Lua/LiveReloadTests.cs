/*
 * Checks LiveReload, which swaps the functions of a loaded script for those of a new version while
 * keeping its tables and data, and ScriptWatcher, which names the scripts that changed. The
 * constructor loads the Counter module and calls it twice, so each reload test starts with live
 * state that could be lost. Reload is then given edited source and returns a success flag with a
 * message, and Lua expressions show which code and data are in force.
 */
using Tidewater.Host.Lua.HotReload;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Lua;

public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// The count lives in the local "state" and the increment in the local function "step", both
    /// reached only as upvalues of Counter.inc. A correct swap must therefore keep the first and
    /// replace the second, which setting fields on the Counter table alone would not do.
    /// </summary>
    private const string Counter = """
        Counter = Counter or {}
        local state = { n = 0 }
        local function step() return 1 end
        function Counter.inc() state.n = state.n + step() return state.n end
        function Counter.name() return "v1" end
        return Counter
        """;

    private readonly LuaState _lua = new();
    private readonly LiveReload _reload = new();

    public LiveReloadTests()
    {
        _lua.DoString(Counter, "@Game/Counter.lua");
        // "held" is a second reference that shows whether the table itself was replaced; the two
        // calls leave state.n at 2.
        _lua.DoString("held = Counter; Counter.inc(); Counter.inc()");
    }

    public void Dispose() => _lua.Dispose();

    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    [Fact]
    public void Functions_are_replaced_while_the_module_table_and_its_state_are_kept()
    {
        var (ok, _) = _reload.Reload(_lua, "Game/Counter.lua", Counter.Replace("return 1 end", "return 10 end").Replace("\"v1\"", "\"v2\""));
        Assert.True(ok);
        Assert.Equal(true, Eval("return held == Counter"));
        Assert.Equal("v2", Eval("return Counter.name()"));
        // The kept count 2 plus the new step of 10 gives 12; a lost state would give 10 and an old
        // step 3.
        Assert.Equal(12.0, Eval("return Counter.inc()"));
    }

    [Fact]
    public void Stripped_byte_code_as_bundles_hold_it_is_swapped_too()
    {
        using var lua = new LuaState();
        // Compiles the source, dumps it with debug information stripped and runs the result, so
        // the loaded functions carry no names for their upvalues. The long brackets let the source
        // go in without escaping its quotes.
        lua.DoString("local f = assert(loadstring(...)) assert(loadstring(string.dump(f, true)))()".Replace("...", "[==[" + Counter + "]==]"));
        lua.DoString("Counter.inc()");
        var (ok, _) = _reload.Reload(lua, "Game/Counter.lua", Counter.Replace("return 1 end", "return 5 end"));
        Assert.True(ok);
        // One earlier call left the count at 1, and the new step adds 5.
        Assert.Equal(6.0, lua.DoString("return Counter.inc()")[0]);
    }

    [Fact]
    public void Data_set_again_at_the_top_of_the_script_keeps_its_running_value()
    {
        _lua.DoString("Counter.view = 'open'; level = 4");
        // The new source assigns two values that already exist and one that does not. "level"
        // stays 4 and "view" stays 'open' even though the script sets it to nil; only "added" is
        // taken over.
        var (ok, _) = _reload.Reload(_lua, "Game/Counter.lua", "level = 1\nCounter.view = nil\nCounter.added = 2\n" + Counter);
        Assert.True(ok);
        Assert.Equal("open", Eval("return Counter.view"));
        Assert.Equal(4.0, Eval("return level"));
        Assert.Equal(2.0, Eval("return Counter.added"));
    }

    [Fact]
    public void A_module_that_makes_a_new_table_is_merged_into_the_loaded_one()
    {
        // The module is stored without the ".lua" ending that the reload name carries, so Reload
        // has to match the two.
        _lua.DoString("package.loaded['Game/Shop'] = { price = function() return 1 end, stock = 7 }");
        var (ok, _) = _reload.Reload(_lua, "Game/Shop.lua", "local M = {} function M.price() return 2 end M.stock = 0 M.fresh = true return M");
        Assert.True(ok);
        // The loaded table takes the new function and the missing key "fresh", but keeps its stock
        // of 7 over the new 0.
        Assert.Equal(2.0, Eval("return package.loaded['Game/Shop'].price()"));
        Assert.Equal(7.0, Eval("return package.loaded['Game/Shop'].stock"));
        Assert.Equal(true, Eval("return package.loaded['Game/Shop'].fresh"));
    }

    /// <summary>
    /// The first source fails to compile. The second compiles and redefines Counter.name before it
    /// fails, so refusing it also means undoing what it had already set.
    /// </summary>
    [Theory]
    [InlineData("function Counter.name( return 'broken' end", "Game/Counter.lua:1")]
    [InlineData("function Counter.name() return 'half' end\nerror('fails while running')", "fails while running")]
    public void A_script_that_does_not_compile_or_run_is_refused_and_the_old_code_keeps_running(string source, string message)
    {
        var (ok, text) = _reload.Reload(_lua, "Game/Counter.lua", source);
        Assert.False(ok);
        Assert.Contains(message, text);
        Assert.Equal("v1", Eval("return Counter.name()"));
        // The count goes from 2 to 3, so the old step and the old state both survived the refused
        // reload.
        Assert.Equal(3.0, Eval("return Counter.inc()"));
    }

    [Fact]
    public void The_watcher_names_changed_scripts_once_and_skips_new_ones()
    {
        var root = Path.Combine(Path.GetTempPath(), "tidewater-watch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Game"));
        try
        {
            var file = Path.Combine(root, "Game", "Counter.lua");
            File.WriteAllText(file, Counter);
            File.SetLastWriteTimeUtc(file, new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            using var watcher = new ScriptWatcher(root, watch: false);
            // Only the time moves and the text stays the same, so the write time alone marks a
            // script as changed.
            File.SetLastWriteTimeUtc(file, new DateTime(2024, 1, 2, 0, 0, 0, DateTimeKind.Utc));
            // Made after the watcher took its baseline, so it is new rather than changed and must
            // not be named.
            File.WriteAllText(Path.Combine(root, "New.lua"), "x = 1");
            Assert.Equal(["Game/Counter.lua"], watcher.Changed());
            // Reporting a change also records it, so the same edit is not named twice.
            Assert.Empty(watcher.Changed());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
