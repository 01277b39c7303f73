using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tidewater.Lua.Bridge;
using Tidewater.Lua.Native;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua;

/// <summary>One LuaJIT virtual machine. Used from the thread that created it; references may be
/// released from any thread (they are queued).</summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private readonly ConcurrentQueue<int> pendingReleases = new();
    private readonly int ownerThread;
    private IntPtr L;

    // registry slots of the runtime helpers (Bridge/Runtime.lua)
    internal int MarkRef;
    internal int HandlerRef;
    internal int WrapRef;
    internal int WrapCheckedRef;
    internal int WrapDirectRef;
    internal int IndexRef;
    internal int NewIndexRef;
    internal int PathRef;
    internal int SetPathRef;
    internal int InstanceMetaRef;
    internal int ClassMetaRef;
    internal int UnavailableRef;
    internal int PreloadRef;
    internal int RequireRef;
    internal int CollectRef;
    internal int AddSearcherRef;
    internal int SetLoadedRef;
    internal int SetPreloadRef;

    /// <summary>Creates a state with the standard libraries and the bridge runtime loaded.</summary>
    /// <exception cref="LuaRuntimeNotFoundException">The LuaJIT library is not installed.</exception>
    public LuaState() : this(wrapped: false)
    {
    }

    /// <param name="wrapped">Keep the Lua wrapper that raises the host's error marker even where host
    /// functions can raise themselves (tests run both paths).</param>
    internal LuaState(bool wrapped)
    {
        LuaLibrary.EnsureLoaded();
        DirectRaise = !wrapped && CallbackRegistry.CanRaise;
        L = luaL_newstate();
        if (L == IntPtr.Zero)
            throw new LuaException("luaL_newstate failed (out of memory)");
        ownerThread = Environment.CurrentManagedThreadId;
        lua_atpanic(L, &Panic);
        luaL_openlibs(L);
        Objects = new ObjectTable(this);
        try
        {
            LoadRuntime();
            CheckJit();
            InstallSearcher();
            RegisterDefaultModules();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Receives messages the layer cannot raise anywhere (panics, releases after close), for
    /// states without their own <see cref="ErrorSink"/>; standard error when unset.</summary>
    public static Action<string>? ErrorLog { get; set; }

    /// <summary>Receives this state's errors that have no caller to raise into: a finalizer's error
    /// ("Lua finalizer error: " + message + traceback). Falls back to <see cref="ErrorLog"/>.</summary>
    /// <remarks>
    /// Finalizers never raise: every __gc a script installs (newproxy metatables, debug.setmetatable,
    /// ffi.gc, ffi.metatype) runs under a guard that reports its error here. So a collection step,
    /// which any allocation may run, cannot raise while the host pushes values or inside another chunk.
    /// </remarks>
    public Action<string>? ErrorSink { get; set; }

    /// <summary>The raw lua_State pointer, for diagnostics and host modules written against the C API.</summary>
    public IntPtr Handle
    {
        get
        {
            if (L == IntPtr.Zero)
                throw new ObjectDisposedException(nameof(LuaState));
            return L;
        }
    }

    /// <summary>The main stack through the non-raising operations, for host code that reads or calls from outside a callback.</summary>
    public Values.LuaStack MainStack => new(this, Handle);

    /// <summary>True once <see cref="Dispose"/> has closed the state.</summary>
    public bool IsClosed => L == IntPtr.Zero;

    /// <summary>The current stack top (lua_gettop); stays 0 between host calls when nothing leaks.</summary>
    public int Top => lua_gettop(Handle);

    /// <summary>Memory in use by the Lua heap, in bytes.</summary>
    public long MemoryBytes => ((long)lua_gc(Handle, LUA_GCCOUNT, 0) << 10) + lua_gc(Handle, LUA_GCCOUNTB, 0);

    /// <summary>Number of host objects currently held by Lua userdata.</summary>
    public int LiveObjectCount => Objects.Count;

    internal ObjectTable Objects { get; }

    /// <summary>Host functions are bare C closures that raise in the calling script themselves.</summary>
    internal bool DirectRaise { get; }

    /// <summary>Runs a full garbage collection (finalizers run protected).</summary>
    public void Collect()
    {
        var L = Enter();
        var top = lua_gettop(L);
        PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, CollectRef);
        var status = lua_pcall(L, 0, 0, top + 1);
        if (status != LUA_OK)
            throw PopError(L, status, top);
        lua_settop(L, top);
        DrainReleases(L);
    }

    /// <summary>Counts the entries in the registry (slots held by references, metatables, helpers).</summary>
    /// <remarks>Diagnostics: a stable count over create/release cycles shows references are released.</remarks>
    public int CountRegistryEntries()
    {
        var L = Enter();
        var count = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            // the free-list head at [0] and freed slots hold numbers, not values
            if (lua_type(L, -1) != LUA_TNUMBER)
                count++;
            lua_pop(L, 1);
        }
        return count;
    }

    /// <summary>Closes the state; every reference and handle it owns becomes invalid.</summary>
    public void Dispose()
    {
        var l = L;
        if (l == IntPtr.Zero)
            return;
        lua_close(l);
        L = IntPtr.Zero;
        CallbackRegistry.ReleaseAll(this);
        Objects.Clear();
        pendingReleases.Clear();
    }

    /// <summary>Checks the calling thread and frees queued references before entering Lua.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr Enter()
    {
        var l = L;
        if (l == IntPtr.Zero)
            throw new ObjectDisposedException(nameof(LuaState));
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("The Lua state is used from a thread other than the one that created it.");
        if (!pendingReleases.IsEmpty)
            DrainReleases(l);
        return l;
    }

    internal void ReleaseReference(int reference)
    {
        if (L == IntPtr.Zero)
            return;
        if (Environment.CurrentManagedThreadId == ownerThread)
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
        else
            pendingReleases.Enqueue(reference);
    }

    internal void QueueRelease(int reference)
    {
        if (L != IntPtr.Zero)
            pendingReleases.Enqueue(reference);
    }

    private void DrainReleases(IntPtr l)
    {
        while (pendingReleases.TryDequeue(out var r))
            luaL_unref(l, LUA_REGISTRYINDEX, r);
    }

    internal void ReportError(string message)
    {
        var sink = ErrorSink;
        if (sink is not null)
            sink(message);
        else
            Report(message);
    }

    internal static void Report(string message)
    {
        var log = ErrorLog;
        if (log is not null)
            log(message);
        else
            Console.Error.WriteLine(message);
    }

    // Reached only if an unprotected call raised; LuaJIT aborts after it returns.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(IntPtr L)
    {
        try
        {
            var msg = lua_type(L, -1) == LUA_TSTRING ? LuaMarshal.ReadString(L, -1) : "(no message)";
            Report("Lua panic (unprotected error): " + msg);
        }
        catch
        {
            // nothing may unwind into LuaJIT
        }
        return 0;
    }
}
