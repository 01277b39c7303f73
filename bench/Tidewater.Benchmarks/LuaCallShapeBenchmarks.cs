/*
 * Times Lua loops that cross into .NET through the Tidewater bridge, through hand-written C
 * closures in the same LuaJIT state, and through NLua. One of two setups runs for a benchmark: it
 * exposes the host object and functions, loads the loops as Lua source, keeps a reference to each
 * by name and runs each once to check its result. A benchmark method then only looks up its loop
 * and calls it with the iteration count, and the loop calls back into ShapeCallHost or an
 * unmanaged callback. The callbacks reach LuaJIT through the nested Raw imports and exchange
 * arguments and results on the Lua stack.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Host.Lua;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;

namespace Tidewater.Benchmarks;

/// <summary>
/// The call shapes beyond a plain call, each beside its raw C-closure floor and NLua 1.6: a property read
/// and write (floors: raw <c>__index</c>/<c>__newindex</c> closures on a userdata), a string argument (floor:
/// a closure that makes the same .NET string), an overloaded method (floor: a closure dispatching on the
/// Lua type by hand), and a <c>Vector3</c> in and out (the engine's value table both ways). Each benchmark
/// runs a Lua loop of <see cref="Calls"/> calls; results are per call. Two reported rows measure building a
/// value result on the Lua side instead: a C closure reads the fields and returns three numbers, and a Lua
/// function around it makes the table and sets the metatable (on LuaJIT 2.1.0-beta3 the trace stitched after the
/// C call aborts on the return into the caller's frame, so that part runs interpreted).
/// </summary>
[RatioGoal("property get ≤ 1.3 × raw __index closure", nameof(PropertyGet), nameof(RawIndex), Max = 1.3)]
[RatioGoal("property set ≤ 1.3 × raw __newindex closure", nameof(PropertySet), nameof(RawNewIndex), Max = 1.3)]
[RatioGoal("string argument ≤ 1.3 × raw closure making the same string", nameof(StringArgument), nameof(RawString), Max = 1.3)]
[RatioGoal("overloaded method ≤ 1.3 × hand dispatch", nameof(Overloaded), nameof(RawDispatch), Max = 1.3)]
[AllocationGoal("property get: 0 B per call", nameof(PropertyGet), MaxBytes = 0)]
[AllocationGoal("property set: 0 B per call", nameof(PropertySet), MaxBytes = 0)]
[AllocationGoal("overloaded method: 0 B per call", nameof(Overloaded), MaxBytes = 0)]
[AllocationGoal("Vector3 in and out: 0 B per call", nameof(Vector3InOut), MaxBytes = 0)]
[RatioGoal("Vector3 in and out ≥ 15 × faster than NLua 1.6", nameof(NLuaVector3InOut), nameof(Vector3InOut), Min = 15)]
[RatioGoal("property get: NLua 1.6 time over ours (peer)", nameof(NLuaPropertyGet), nameof(PropertyGet))]
[RatioGoal("property set: NLua 1.6 time over ours (peer)", nameof(NLuaPropertySet), nameof(PropertySet))]
[RatioGoal("string argument: NLua 1.6 time over ours (peer)", nameof(NLuaStringArgument), nameof(StringArgument))]
[Report("Vector3 result built in Lua around a C closure returning three numbers (per call)", nameof(RawVector3LuaBuilt))]
[Report("the same C closure alone, three numbers out (per call)", nameof(RawVector3Spread))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public unsafe partial class LuaCallShapeBenchmarks
{
    // Both the iteration count passed to the loops and the divisor in OperationsPerInvoke, so the
    // per-call figures stay right when it changes. The vec loops count in a float X, which holds
    // each whole number only up to 16,777,216; a count beyond that would fail their setup check.
    private const int Calls = 10_000;

    private LuaState state = null!;
    // Loop functions by Lua name. Only SetupLuaJit fills this, so a lookup throws in a process
    // where SetupNLua ran instead.
    private readonly Dictionary<string, LuaFunction> ours = [];
    private NLua.Lua nlua = null!;
    private readonly Dictionary<string, NLua.LuaFunction> theirs = [];

    // Each loop copies its global into a local first, so an iteration pays for the call or
    // property access and not for a global lookup. SetupNLua repeats the first three with its own
    // function names, because it has no H table.
    private const string Loops = """
        function propget(n) local o, s = obj, 0 for i = 1, n do s = s + o.Value end return s end
        function propset(n) local o = obj for i = 1, n do o.Value = i end return n end
        function strarg(n) local f, s = H.Length, 0 for i = 1, n do s = s + f("harbour") end return s end
        function overload(n) local f, s = H.Pick, 0 for i = 1, n do s = s + f(1) end return s end
        """;

    // Separate processes for LuaJIT and NLua's Lua 5.4 (see LuaBindingBenchmarks).
    [GlobalSetup(Targets = [nameof(RawIndex), nameof(RawNewIndex), nameof(RawString), nameof(RawDispatch),
        nameof(PropertyGet), nameof(PropertySet), nameof(StringArgument), nameof(Overloaded), nameof(Vector3InOut),
        nameof(RawVector3LuaBuilt), nameof(RawVector3Spread)])]
    public void SetupLuaJit()
    {
        LuaValueTypes.Register();
        state = new LuaState();
        state.Register(new LuaExports().Add<ShapeCallHost>("H"));
        state.SetGlobal("obj", new ShapeCallHost());
        // the engine's Vector3 value table, as the base scripts define it
        state.DoString(File.ReadAllText(Path.Combine(BenchOptions.RepositoryRoot(), "content", "lua_base", "Vector3.lua")));
        // The closures go into the same state as the bridge's exports, so both sides of a ratio
        // run under one LuaJIT.
        var L = state.Handle;
        Raw.Global(L, "rawstring"u8, &RawStringFn);
        Raw.Global(L, "rawdispatch"u8, &RawDispatchFn);
        Raw.Global(L, "rawspread"u8, &RawSpreadFn);
        *(double*)Raw.lua_newuserdata(L, sizeof(double)) = 1;
        // The userdata lies below this metatable. Each closure is pushed on top, which puts the
        // table at -2, and lua_setfield pops the closure again. lua_setmetatable then pops the
        // table and leaves the userdata for the last call to store.
        Raw.lua_createtable(L, 0, 2);
        Raw.lua_pushcclosure(L, &RawIndexFn, 0);
        Raw.lua_setfield(L, -2, "__index"u8);
        Raw.lua_pushcclosure(L, &RawNewIndexFn, 0);
        Raw.lua_setfield(L, -2, "__newindex"u8);
        Raw.lua_setmetatable(L, -2);
        // Index -10002 is the globals table in the Lua 5.1 API that LuaJIT keeps. The call pops
        // the userdata, so the stack ends as it began.
        Raw.lua_setfield(L, -10002, "rawobj"u8);
        // This chunk must load after the raw closures are registered: its top-level local captures
        // rawspread at load time, while rawobj, rawstring and rawdispatch are read when a loop
        // runs.
        state.DoString(Loops + "\n" + """
            function rawindex(n) local o, s = rawobj, 0 for i = 1, n do s = s + o.Value end return s end
            function rawnewindex(n) local o = rawobj for i = 1, n do o.Value = i end return n end
            function rawstr(n) local f, s = rawstring, 0 for i = 1, n do s = s + f("harbour") end return s end
            function rawdisp(n) local f, s = rawdispatch, 0 for i = 1, n do s = s + f(1) end return s end
            local setmetatable, spread = setmetatable, rawspread
            local function built(v) local x, y, z = spread(v) return setmetatable({ x = x, y = y, z = z }, Vector3) end
            function rawbuilt(n) local f, v = built, Vector3.New(0, 0, 0) for i = 1, n do v = f(v) end return v.x end
            function rawspr(n) local f, v, s = rawspread, Vector3.New(0, 0, 0), 0 for i = 1, n do local x = f(v) s = s + x end return s end
            function vec(n) local f, v = H.Move, Vector3.New(0, 0, 0) for i = 1, n do v = f(v) end return v.x end
            """);
        // Order matters for the check below: propget must come before propset, and rawindex before
        // rawnewindex. The setters leave 10,000 in the value, and a getter run after that would
        // sum to 100,000,000 instead of 10,000.
        foreach (var name in new[] { "propget", "propset", "strarg", "overload", "rawindex", "rawnewindex", "rawstr", "rawdisp", "vec", "rawbuilt", "rawspr" })
            ours[name] = state.GetFunction(name)!;
        // Runs each loop once, so a broken binding stops the run instead of being timed. The
        // string loops add 7 for "harbour" and give 70,000; the others add or count 1 per
        // iteration and give 10,000.
        foreach (var name in ours.Keys)
            if (Ours(name) is not (Calls or 7 * Calls or 2 * Calls))
                throw new InvalidOperationException($"benchmark loop {name} returned {Ours(name)}");
    }

    // A new benchmark must be named in one of the two Targets lists, or no setup fills the
    // dictionary it reads.
    [GlobalSetup(Targets = [nameof(NLuaPropertyGet), nameof(NLuaPropertySet), nameof(NLuaStringArgument), nameof(NLuaVector3InOut)])]
    public void SetupNLua()
    {
        nlua = new NLua.Lua();
        nlua["obj"] = new ShapeCallHost();
        nlua["v0"] = Vector3.Zero;
        // The target object is null because Length and Move are static.
        nlua.RegisterFunction("nlength", null, typeof(ShapeCallHost).GetMethod(nameof(ShapeCallHost.Length)));
        nlua.RegisterFunction("nmove", null, typeof(ShapeCallHost).GetMethod(nameof(ShapeCallHost.Move)));
        nlua.DoString("""
            function propget(n) local o, s = obj, 0 for i = 1, n do s = s + o.Value end return s end
            function propset(n) local o = obj for i = 1, n do o.Value = i end return n end
            function strarg(n) local f, s = nlength, 0 for i = 1, n do s = s + f("harbour") end return s end
            function vec(n) local f, v = nmove, v0 for i = 1, n do v = f(v) end return v.X end
            """);
        foreach (var name in new[] { "propget", "propset", "strarg", "vec" })
            theirs[name] = nlua.GetFunction(name);
        // The same check as for LuaJIT, with propget again ahead of propset so that it still reads
        // the initial 1.
        foreach (var name in theirs.Keys)
            if (Theirs(name) is not (Calls or 7 * Calls))
                throw new InvalidOperationException($"NLua loop {name} returned {Theirs(name)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only one of the two exists in a given process, hence the null checks.
        state?.Dispose();
        nlua?.Dispose();
    }

    // The cast unboxes, so it needs a loop result that arrives as exactly a double. The dictionary
    // lookup and the call from the host happen once per 10,000 iterations.
    private double Ours(string name) => (double)ours[name].Call(Calls)[0]!;

    // Lua 5.4 keeps integers apart from floats, so a loop that returns n can yield a boxed
    // integer; Convert accepts that as well as a double, where an unboxing cast would throw.
    private double Theirs(string name) => Convert.ToDouble(theirs[name].Call(Calls)[0]);

    // The getter loops read the 10,000 left by the setup check, so the raw and the bridge loop
    // both return 100,000,000 here.
    [Benchmark(OperationsPerInvoke = Calls)] public double RawIndex() => Ours("rawindex");
    [Benchmark(OperationsPerInvoke = Calls)] public double PropertyGet() => Ours("propget");
    [Benchmark(OperationsPerInvoke = Calls)] public double NLuaPropertyGet() => Theirs("propget");
    [Benchmark(OperationsPerInvoke = Calls)] public double RawNewIndex() => Ours("rawnewindex");
    [Benchmark(OperationsPerInvoke = Calls)] public double PropertySet() => Ours("propset");
    [Benchmark(OperationsPerInvoke = Calls)] public double NLuaPropertySet() => Theirs("propset");
    [Benchmark(OperationsPerInvoke = Calls)] public double RawString() => Ours("rawstr");
    [Benchmark(OperationsPerInvoke = Calls)] public double StringArgument() => Ours("strarg");
    [Benchmark(OperationsPerInvoke = Calls)] public double NLuaStringArgument() => Theirs("strarg");
    [Benchmark(OperationsPerInvoke = Calls)] public double RawDispatch() => Ours("rawdisp");
    [Benchmark(OperationsPerInvoke = Calls)] public double Overloaded() => Ours("overload");
    [Benchmark(OperationsPerInvoke = Calls)] public double Vector3InOut() => Ours("vec");
    // Set against RawVector3Spread, the extra time is the Lua wrapper call, the new table and its
    // metatable.
    [Benchmark(OperationsPerInvoke = Calls)] public double RawVector3LuaBuilt() => Ours("rawbuilt");
    [Benchmark(OperationsPerInvoke = Calls)] public double RawVector3Spread() => Ours("rawspr");
    [Benchmark(OperationsPerInvoke = Calls)] public double NLuaVector3InOut() => Theirs("vec");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawIndexFn(IntPtr L)
    {
        // Slot 1 is the userdata and slot 2 the key, which is not looked at: any key yields the
        // one stored double.
        Raw.lua_pushnumber(L, *(double*)Raw.lua_touserdata(L, 1));
        return 1;
    }

    // __newindex receives userdata, key and value in slots 1 to 3, and returning 0 tells Lua there
    // are no results.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawNewIndexFn(IntPtr L)
    {
        *(double*)Raw.lua_touserdata(L, 1) = Raw.lua_tonumber(L, 3);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawStringFn(IntPtr L)
    {
        // The pointer refers to Lua's own memory, so the bytes are decoded while the string is
        // still in slot 1. Each call allocates one .NET string, the cost the bridge's string
        // argument is measured against.
        var p = Raw.lua_tolstring(L, 1, out var len);
        var s = Encoding.UTF8.GetString(p, (int)len);
        Raw.lua_pushnumber(L, s.Length);
        return 1;
    }

    // what a hand-written binding of Pick(double) / Pick(string) does: look at the type, then read
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawDispatchFn(IntPtr L)
    {
        // Type 3 is a number in the Lua API. The loop passes 1, so this reads 1.0 and Pick returns
        // it.
        double r = Raw.lua_type(L, 1) == 3 ? ShapeCallHost.Pick(Raw.lua_tonumber(L, 1)) : 0;
        Raw.lua_pushnumber(L, r);
        return 1;
    }

    // Move's work by hand, the result as three numbers for a Lua function to make into the value table
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawSpreadFn(IntPtr L)
    {
        // Field leaves the stack as it found it, so the table is still in slot 1 for the next
        // read.
        var x = Raw.Field(L, (byte)'x');
        var y = Raw.Field(L, (byte)'y');
        var z = Raw.Field(L, (byte)'z');
        // Results reach Lua in push order, and the returned 3 says how many of the top values they
        // are.
        Raw.lua_pushnumber(L, x + 1);
        Raw.lua_pushnumber(L, y);
        Raw.lua_pushnumber(L, z);
        return 3;
    }

    private static partial class Raw
    {
        /// <summary>
        /// The handle passed to these imports comes from LuaState, so this must name the same
        /// LuaJIT library that created that state.
        /// </summary>
        private const string Lib = "libluajit-5.1.so.2";

        /// <summary>
        /// SuppressGCTransition skips the switch out of cooperative GC mode, which makes a call
        /// cheaper but holds up a garbage collection until it returns. It suits only short calls
        /// that don't block or run managed code.
        /// </summary>
        [LibraryImport(Lib), SuppressGCTransition] internal static partial double lua_tonumber(IntPtr L, int idx);
        [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_type(IntPtr L, int idx);
        [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushnumber(IntPtr L, double n);
        [LibraryImport(Lib), SuppressGCTransition] internal static partial IntPtr lua_touserdata(IntPtr L, int idx);
        [LibraryImport(Lib), SuppressGCTransition] internal static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
        [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
        [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_rawget(IntPtr L, int idx);
        [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_settop(IntPtr L, int idx);
        /// <summary>
        /// From here on the imports serve only the setup, so they keep the normal transition.
        /// </summary>
        [LibraryImport(Lib)] internal static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
        [LibraryImport(Lib)] internal static partial IntPtr lua_newuserdata(IntPtr L, nuint size);
        [LibraryImport(Lib)] internal static partial void lua_createtable(IntPtr L, int narr, int nrec);
        [LibraryImport(Lib)] internal static partial int lua_setmetatable(IntPtr L, int idx);
        [LibraryImport(Lib)] private static partial void lua_setfield(IntPtr L, int idx, byte* k);

        internal static void lua_setfield(IntPtr L, int idx, ReadOnlySpan<byte> key)
        {
            // The C function reads up to a zero byte, which a span does not promise, so the key is
            // copied with one added. The stack buffer is enough because Lua makes its own string
            // from the key during the call.
            var buf = stackalloc byte[key.Length + 1];
            key.CopyTo(new Span<byte>(buf, key.Length));
            buf[key.Length] = 0;
            lua_setfield(L, idx, buf);
        }

        // a one-letter field of the table in slot 1, read raw
        internal static double Field(IntPtr L, byte key)
        {
            // The stack goes from [v] to [v, key], and lua_rawget replaces the key with the
            // field's value.
            lua_pushlstring(L, &key, 1);
            lua_rawget(L, 1);
            // A missing field is nil, which reads as 0.
            var value = lua_tonumber(L, -1);
            // Setting the top to -2 pops one value.
            lua_settop(L, -2);
            return value;
        }

        internal static void Global(IntPtr L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
        {
            // Pushes a closure without upvalues, which lua_setfield then pops into the globals
            // table.
            lua_pushcclosure(L, fn, 0);
            lua_setfield(L, -10002, name);
        }
    }
}

/// <summary>The host type the call-shape benchmarks call.</summary>
public sealed class ShapeCallHost
{
    /// <summary>
    /// Starts at 1 so that the first propget loop sums to exactly the iteration count.
    /// </summary>
    public double Value { get; set; } = 1;

    public static double Length(string s) => s.Length;

    /// <summary>
    /// Shares its name with the string version, so a binding has to choose by the argument's Lua
    /// type on each call.
    /// </summary>
    public static double Pick(double x) => x;

    public static double Pick(string s) => s.Length;

    /// <summary>
    /// Adding 1 to X lets the loop feed each result into the next call: after 10,000 calls X is
    /// 10,000, which shows that no step was lost.
    /// </summary>
    public static Vector3 Move(Vector3 v) => new(v.X + 1, v.Y, v.Z);
}
