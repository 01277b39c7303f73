using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;

namespace Tidewater.Benchmarks;

/// <summary>Cost of one Lua → host call: our bridge, a raw C closure, and NLua, side by side.
/// Each benchmark runs a Lua loop of <see cref="Calls"/> calls; results are per call.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public unsafe partial class LuaBindingBenchmarks
{
    private const int Calls = 10_000;

    private LuaState state = null!;
    private LuaFunction bridgeStatic = null!;
    private LuaFunction bridgeInstance = null!;
    private LuaFunction rawClosure = null!;
    private LuaFunction rawInstanceClosure = null!;
    private NLua.Lua nlua = null!;
    private NLua.LuaFunction nluaStatic = null!;
    private NLua.LuaFunction nluaInstance = null!;

    // Each benchmark runs in its own process and sets up only its own runtime: LuaJIT is opened with
    // RTLD_GLOBAL, and NLua's Lua 5.4 library would bind its lua_* calls to LuaJIT's in the same process.
    [GlobalSetup(Targets = [nameof(RawClosure), nameof(RawInstanceClosure), nameof(BridgeStatic), nameof(BridgeInstance)])]
    public void SetupLuaJit()
    {
        state = new LuaState();
        state.Register(new LuaExports().Add<BenchHost>("Tidewater.BenchHost"));
        state.SetGlobal("host", new BenchHost());
        var L = state.Handle;
        Raw.lua_pushcclosure(L, &RawAdd, 0);
        Raw.lua_setfield(L, -10002, "rawadd"u8);
        Raw.lua_pushcclosure(L, &RawMul, 0);
        Raw.lua_setfield(L, -10002, "rawmul"u8);
        // a full userdata holding the factor, as the instance floor reads its self from the block
        *(double*)Raw.lua_newuserdata(L, sizeof(double)) = 1;
        Raw.lua_setfield(L, -10002, "rawself"u8);
        state.DoString("""
            local BenchHost = Tidewater.BenchHost
            function bridge_static(n) local s = 0 for i = 1, n do s = BenchHost.Add(s, 1) end return s end
            function bridge_instance(n) local h, s = host, 0 for i = 1, n do s = h:Mul(s, 1) end return s end
            function raw_closure(n) local f, s = rawadd, 0 for i = 1, n do s = f(s, 1) end return s end
            function raw_instance(n) local h, f, s = rawself, rawmul, 0 for i = 1, n do s = f(h, s, 1) end return s end
            """);
        bridgeStatic = state.GetFunction("bridge_static")!;
        bridgeInstance = state.GetFunction("bridge_instance")!;
        rawClosure = state.GetFunction("raw_closure")!;
        rawInstanceClosure = state.GetFunction("raw_instance")!;
        foreach (var check in new[] { BridgeStatic(), BridgeInstance(), RawClosure(), RawInstanceClosure() })
            if (check != Calls)
                throw new InvalidOperationException($"benchmark loop returned {check}, expected {Calls}");
    }

    [GlobalSetup(Targets = [nameof(NLuaStatic), nameof(NLuaInstance)])]
    public void SetupNLua()
    {
        nlua = new NLua.Lua();
        nlua.RegisterFunction("nadd", null, typeof(BenchHost).GetMethod(nameof(BenchHost.Add)));
        nlua["host"] = new BenchHost();
        nlua.DoString("""
            function nlua_static(n) local f, s = nadd, 0 for i = 1, n do s = f(s, 1) end return s end
            function nlua_instance(n) local h, s = host, 0 for i = 1, n do s = h:Mul(s, 1) end return s end
            """);
        nluaStatic = nlua.GetFunction("nlua_static");
        nluaInstance = nlua.GetFunction("nlua_instance");

        foreach (var check in new[] { NLuaStatic(), NLuaInstance() })
            if (check != Calls)
                throw new InvalidOperationException($"benchmark loop returned {check}, expected {Calls}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        state?.Dispose();
        nlua?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double RawClosure() => (double)rawClosure.Call(Calls)[0]!;

    /// <summary>The instance floor: a C closure that reads its self from a userdata block, then adds.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double RawInstanceClosure() => (double)rawInstanceClosure.Call(Calls)[0]!;

    [Benchmark(OperationsPerInvoke = Calls)]
    public double BridgeStatic() => (double)bridgeStatic.Call(Calls)[0]!;

    [Benchmark(OperationsPerInvoke = Calls)]
    public double BridgeInstance() => (double)bridgeInstance.Call(Calls)[0]!;

    [Benchmark(OperationsPerInvoke = Calls)]
    public double NLuaStatic() => Convert.ToDouble(nluaStatic.Call(Calls)[0]);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double NLuaInstance() => Convert.ToDouble(nluaInstance.Call(Calls)[0]);

    // The baseline: a C function registered with lua_pushcclosure that adds its two arguments.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr L)
    {
        Raw.lua_pushnumber(L, Raw.lua_tonumber(L, 1) + Raw.lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawMul(IntPtr L)
    {
        var self = (double*)Raw.lua_touserdata(L, 1);
        Raw.lua_pushnumber(L, Raw.lua_tonumber(L, 2) + Raw.lua_tonumber(L, 3) * *self);
        return 1;
    }

    private static partial class Raw
    {
        // already opened (RTLD_GLOBAL) by the layer; this resolves to the same library
        private const string Lib = "libluajit-5.1.so.2";

        [LibraryImport(Lib), SuppressGCTransition]
        internal static partial double lua_tonumber(IntPtr L, int idx);

        [LibraryImport(Lib), SuppressGCTransition]
        internal static partial void lua_pushnumber(IntPtr L, double n);

        [LibraryImport(Lib), SuppressGCTransition]
        internal static partial IntPtr lua_touserdata(IntPtr L, int idx);

        [LibraryImport(Lib)]
        internal static partial IntPtr lua_newuserdata(IntPtr L, nuint size);

        [LibraryImport(Lib)]
        internal static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

        [LibraryImport(Lib)]
        private static partial void lua_setfield(IntPtr L, int idx, byte* k);

        internal static void lua_setfield(IntPtr L, int idx, ReadOnlySpan<byte> key)
        {
            var buf = stackalloc byte[key.Length + 1];
            key.CopyTo(new Span<byte>(buf, key.Length));
            buf[key.Length] = 0;
            lua_setfield(L, idx, buf);
        }
    }
}

/// <summary>The host type the binding benchmarks call.</summary>
public sealed class BenchHost
{
    public static double Add(double a, double b) => a + b;

    public double Mul(double a, double b) => a + b * factor;

    private readonly double factor = 1;
}
