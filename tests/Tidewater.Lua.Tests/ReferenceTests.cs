/*
 * Covers the lifetime and use of host references to Lua functions and tables, each of which holds
 * an entry in the Lua registry. The lifetime tests take a baseline count, create references,
 * release them by Dispose, by finalization or from another thread, and expect the count to return
 * to the baseline. Releases that do not happen on the owning thread wait until that thread calls
 * Collect. The remaining tests cover table access and the refusal to use a disposed reference.
 */
namespace Tidewater.Lua.Tests;

public class ReferenceTests
{
    [Fact]
    public void Create_call_dispose_cycles_do_not_grow_the_registry()
    {
        using var s = new LuaState();
        s.DoString("function add(a, b) return a + b end t = { n = 1 }");
        // Clears existing garbage first, so that it does not inflate the memory baseline.
        s.Collect();
        var baseline = s.CountRegistryEntries();
        var memory = s.MemoryBytes;
        for (var i = 0; i < 20_000; i++)
        {
            // Disposed at the end of each round; otherwise the two references per round would
            // leave 40,000 entries after the loop.
            using var f = s.GetFunction("add")!;
            Assert.Equal(i + 1.0, f.Call(i, 1)[0]);
            using var t = s.GetTable("t")!;
            t["n"] = i;
        }
        s.Collect();
        Assert.Equal(baseline, s.CountRegistryEntries());
        // Allows 64 KiB of noise, about three bytes per round, so even a tiny leak in each round
        // would exceed it.
        Assert.InRange(s.MemoryBytes, 0, memory + 64 * 1024);
        Assert.Equal(0, s.Top);
    }

    [Fact]
    public void Undisposed_references_are_released_by_the_owning_thread_after_finalization()
    {
        using var s = new LuaState();
        s.DoString("function f() end");
        s.Collect();
        var baseline = s.CountRegistryEntries();
        // References to the same function do not share an entry: 1000 lookups of f add 1000. The
        // helper runs in its own frame, so nothing here keeps them reachable afterwards.
        Assert.Equal(baseline + 1000, LeakAndCount(s, 1000));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on another thread and cannot touch the Lua state, so the entries are
        // freed only by this call on the owning thread.
        s.Collect();
        Assert.Equal(baseline, s.CountRegistryEntries());
    }

    // The references stay reachable until they are counted (a collection run by another test's
    // allocations must not finalize some of them early), and are dropped, undisposed, on return.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int LeakAndCount(LuaState s, int n)
    {
        var held = new List<LuaFunction?>(n);
        for (var i = 0; i < n; i++)
            held.Add(s.GetFunction("f"));
        var count = s.CountRegistryEntries();
        // Without this the runtime could treat the list as dead before the count is taken.
        GC.KeepAlive(held);
        return count;
    }

    [Fact]
    public void References_disposed_on_another_thread_are_queued()
    {
        using var s = new LuaState();
        s.DoString("function f() end");
        var baseline = s.CountRegistryEntries();
        var f = s.GetFunction("f")!;
        var t = new Thread(f.Dispose);
        t.Start();
        t.Join();
        // The reference counts as disposed at once, although its registry entry stays until the
        // owner collects.
        Assert.True(f.IsDisposed);
        s.Collect();
        Assert.Equal(baseline, s.CountRegistryEntries());
    }

    [Fact]
    public void Tables_support_keys_paths_and_raw_access()
    {
        using var s = new LuaState();
        s.DoString("""
            a = { b = { c = { d = 'deep' } }, list = { 10, 20, 30 } }
            proxy = setmetatable({}, { __index = function(_, k) return 'via ' .. k end })
            """);
        using var a = s.GetTable("a")!;
        Assert.Equal("deep", a.GetPath("b.c.d"));
        Assert.Equal("deep", s.GetGlobal("a.b.c.d"));
        // A missing step in the path gives null instead of an error.
        Assert.Null(s.GetGlobal("a.b.missing.d"));
        using var list = (LuaTable)a["list"]!;
        Assert.Equal(3, list.Length);
        // Lua tables count from 1, so index 2 is the second element, 20.
        Assert.Equal(20.0, list[2]);
        list[4] = "forty";
        Assert.Equal("forty", s.DoString("return a.list[4]")[0]);
        Assert.Equal(7, list.Get<int>(1) - 3);

        using var proxy = s.GetTable("proxy")!;
        // The indexer honours __index, while RawGet looks only at the table itself.
        Assert.Equal("via x", proxy["x"]);
        Assert.Null(proxy.RawGet("x"));
        proxy.RawSet("x", 1);
        // The key now exists in the table, so __index is no longer consulted.
        Assert.Equal(1.0, proxy["x"]);
        Assert.Single(proxy.Pairs());

        // The tables made and made.by do not exist yet; the path assignment creates them.
        s.SetGlobal("made.by.host", 5);
        Assert.Equal(5.0, s.DoString("return made.by.host")[0]);
        Assert.Equal(0, s.Top);
    }

    [Fact]
    public void A_released_reference_refuses_to_be_used()
    {
        using var s = new LuaState();
        s.DoString("function f() return 1 end");
        var f = s.GetFunction("f")!;
        f.Dispose();
        // A second Dispose has to be harmless.
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Equal(0, s.Top);
    }
}
