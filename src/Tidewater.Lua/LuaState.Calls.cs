/*
 * Runs Lua chunks and functions for the host and reads and writes globals and tables, all over the
 * stack of one Lua state. Host calls begin with Enter, which checks the thread and frees queued
 * references. Protected calls share a layout counted from the stack top noted at the start: error
 * handler at top+1, function at top+2, arguments above. Run makes the call, PopError turns a
 * failure into a LuaException, and the stack goes back to the noted top. LoadRuntime must come
 * first, because it fills the registry slots that the handler, index and path helpers are fetched
 * from.
 */
using System.Text;
using Tidewater.Lua.Bridge;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Runs a chunk of Lua source and returns its results.</summary>
    /// <param name="chunk">Lua source.</param>
    /// <param name="chunkName">Name used in error messages; prefix "@" to make it read like a file name.</param>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a chunk given as Lua source or LuaJIT byte code and returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = Enter();
        var top = lua_gettop(L);
        // The handler goes on before the chunk is loaded, so that the compiled function lands at
        // top+2, where Run expects it.
        PushHandler(L);
        Load(L, chunk, chunkName, top);
        return CallPushed(L, top, 0);
    }

    /// <summary>Loads a chunk without running it.</summary>
    public LuaFunction LoadBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = Enter();
        var top = lua_gettop(L);
        Load(L, chunk, chunkName, top);
        // luaL_ref pops the compiled function and keeps it in the registry, so it outlives this
        // stack frame. No handler is pushed because nothing is run here.
        var fn = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        return fn;
    }

    /// <summary>Runs a script found through <see cref="FileLookup"/>; the chunk is named "@" + name.</summary>
    /// <exception cref="LuaException">"cannot open name" when the lookup has no such file.</exception>
    public object?[] DoFile(string fileName)
    {
        // An unset lookup and a lookup that returns null end in the same exception.
        var bytes = FileLookup?.Invoke(fileName) ?? throw new LuaException("cannot open " + fileName);
        return DoBuffer(bytes, "@" + fileName);
    }

    /// <summary>Reads a global, following dots ("a.b.c"); null when a step is missing.</summary>
    public object? GetGlobal(string path) => PathGet(null, path);

    /// <summary>Sets a global, creating intermediate tables for a dotted path.</summary>
    public void SetGlobal(string path, object? value)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushHandler(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, SetPathRef);
            LuaMarshal.PushString(L, path);
            LuaMarshal.PushObject(this, L, value);
            Run(L, top, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The function at a dotted global path, or null.</summary>
    public LuaFunction? GetFunction(string path) => GetGlobal(path) as LuaFunction;

    /// <summary>The table at a dotted global path, or null.</summary>
    public LuaTable? GetTable(string path) => GetGlobal(path) as LuaTable;

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable()
    {
        var L = Enter();
        lua_createtable(L, 0, 0);
        // luaL_ref pops the new table, so the stack is back at its old height without a
        // lua_settop.
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal void PushHandler(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);

    /// <summary>
    /// Compiles a chunk without running it. On success one function is left on top of the stack; on
    /// failure the stack is cut back to top, which also drops a handler the caller had pushed.
    /// </summary>
    private void Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, int top)
    {
        // The C side reads the name up to a zero byte, so one is appended. The chunk itself goes
        // with an explicit length and may contain zero bytes, as byte code does.
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = nameBytes)
            status = luaL_loadbuffer(L, p, (nuint)chunk.Length, n);
        if (status != LUA_OK)
        {
            // The message is read before lua_settop removes it from the stack.
            var msg = lua_type(L, -1) == LUA_TSTRING ? LuaMarshal.ReadString(L, -1) : "load error " + status;
            lua_settop(L, top);
            throw new LuaException(msg);
        }
    }

    /// <summary>Calls the function at top+2 (handler at top+1) with nargs arguments; throws on error.</summary>
    internal void Run(IntPtr L, int top, int nargs, int nresults)
    {
        // lua_pcall removes the function and its arguments and leaves either the results or one
        // error value from top+2 upwards. The handler stays at top+1 until the caller resets the
        // stack.
        var status = lua_pcall(L, nargs, nresults, top + 1);
        if (status != LUA_OK)
            throw PopError(L, status, top);
    }

    private object?[] CallPushed(IntPtr L, int top, int nargs)
    {
        try
        {
            Run(L, top, nargs, LUA_MULTRET);
            // With LUA_MULTRET the stack top tells how many results came back. With top = 0 and
            // three results they sit in slots 2 to 4; with none, lua_gettop is 1, below the first
            // result slot, and the range is empty.
            return LuaMarshal.ReadResults(this, L, top + 2, lua_gettop(L));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Builds the exception from the error value on top of the stack and resets the stack to top.
    /// It returns the exception instead of throwing, so the caller must throw it.
    /// </summary>
    internal LuaException PopError(IntPtr L, int status, int top)
    {
        string message;
        string? traceback = null;
        // A table carries the message at [1] and the traceback at [2]; a plain string or another
        // value arrives without a traceback from Lua.
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            message = lua_type(L, -1) == LUA_TSTRING ? LuaMarshal.ReadString(L, -1) : "(no message)";
            // The message pushed just before is still on the stack, so the table has moved from -1
            // to -2.
            lua_rawgeti(L, -2, 2);
            if (lua_type(L, -1) == LUA_TSTRING)
                traceback = LuaMarshal.ReadString(L, -1).TrimStart('\n');
        }
        else if (lua_type(L, -1) == LUA_TSTRING)
        {
            message = LuaMarshal.ReadString(L, -1);
            // the handler itself failed: after a stack overflow there is no room left to walk the stack
            if (status == LUA_ERRERR)
                traceback = "stack traceback:\n\t(none: the error handler could not run, the Lua stack was exhausted)";
        }
        else
            message = status == LUA_ERRMEM ? "not enough memory" : "Lua error " + status;
        lua_settop(L, top);
        return new LuaException(message, traceback);
    }

    internal object?[] CallReference(LuaRef fn, object?[] args)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            // Handler, function and arguments need args.Length + 2 slots, and two more are asked
            // for as headroom: 3 arguments use 5 slots of the 7 requested.
            if (lua_checkstack(L, args.Length + 4) == 0)
                throw new LuaException("stack overflow (too many arguments)");
            PushHandler(L);
            fn.Push(L);
            foreach (var a in args)
                LuaMarshal.PushObject(this, L, a);
        }
        catch
        {
            // Cleans up only when pushing fails. On success the pushed values must stay, since
            // CallPushed uses them and resets the stack itself.
            lua_settop(L, top);
            throw;
        }
        return CallPushed(L, top, args.Length);
    }

    internal T CallReference<T>(LuaRef fn, object?[] args)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, args.Length + 4) == 0)
                throw new LuaException("stack overflow (too many arguments)");
            PushHandler(L);
            fn.Push(L);
            foreach (var a in args)
                LuaMarshal.PushObject(this, L, a);
            // Asking for exactly one result makes Lua drop extra ones and supply nil when the
            // function returns nothing, so slot -1 is valid for the read.
            Run(L, top, args.Length, 1);
            return LuaReader<T>.Read(this, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal LuaFunction DuplicateFunction(LuaFunction fn)
    {
        var L = Enter();
        fn.Push(L);
        // The same Lua function gets a second registry slot, so freeing one slot leaves the other
        // reference usable.
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal object? TableGet(LuaTable t, object key) => TableGet<object?>(t, key);

    internal T TableGet<T>(LuaTable t, object key)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushHandler(L);
            // The access goes through a Lua helper inside a protected call because a metamethod
            // may raise. Outside such a call the error would reach the panic function and abort
            // the process.
            lua_rawgeti(L, LUA_REGISTRYINDEX, IndexRef);
            t.Push(L);
            LuaMarshal.PushObject(this, L, key);
            Run(L, top, 2, 1);
            return LuaReader<T>.Read(this, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal void TableSet(LuaTable t, object key, object? value)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushHandler(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, NewIndexRef);
            t.Push(L);
            LuaMarshal.PushObject(this, L, key);
            LuaMarshal.PushObject(this, L, value);
            Run(L, top, 3, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal object? PathGet(LuaTable? root, string path)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushHandler(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, PathRef);
            if (root is null)
                lua_pushnil(L);
            else
                root.Push(L);
            LuaMarshal.PushString(L, path);
            Run(L, top, 2, 1);
            return LuaMarshal.ToObject(this, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal object? TableRawGet(LuaTable t, object key)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            t.Push(L);
            LuaMarshal.PushObject(this, L, key);
            // Raw access runs no metamethods, so no handler or protected call is set up. The key
            // on top is replaced by its value.
            lua_rawget(L, -2);
            return LuaMarshal.ToObject(this, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal void TableRawSet(LuaTable t, object key, object? value)
    {
        // lua_rawset raises on a nil or NaN key, and no protected call here would catch that, so
        // these keys are refused before the stack is touched.
        if (key is null || key is double d && double.IsNaN(d))
            throw new ArgumentException("A table key cannot be nil or NaN.", nameof(key));
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            t.Push(L);
            LuaMarshal.PushObject(this, L, key);
            LuaMarshal.PushObject(this, L, value);
            // The table is at -3, below key and value; the call pops those two.
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal int TableLength(LuaTable t)
    {
        var L = Enter();
        t.Push(L);
        // For a table with holes the result may be any border, an index whose next element is nil,
        // and need not be the number of entries.
        var n = (int)lua_objlen(L, -1);
        lua_pop(L, 1);
        return n;
    }

    /// <summary>
    /// Copies the pairs into a list first, so the caller can change the table while going through
    /// the result.
    /// </summary>
    internal IReadOnlyList<KeyValuePair<object, object?>> TablePairs(LuaTable t)
    {
        var L = Enter();
        var top = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            t.Push(L);
            lua_pushnil(L);
            // The table is addressed by its absolute slot because key and value are pushed above
            // it. lua_next takes the previous key, with nil to start, and pushes nothing once the
            // table is exhausted.
            while (lua_next(L, top + 1) != 0)
            {
                var k = LuaMarshal.ToObject(this, L, -2)!;
                list.Add(new(k, LuaMarshal.ToObject(this, L, -1)));
                // Only the value is popped; the key must stay for the next lua_next.
                lua_pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return list;
    }

    private void LoadRuntime()
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Tidewater.Lua.Bridge.Runtime.lua")
            ?? throw new InvalidOperationException("bridge runtime script missing from the assembly");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        var L = this.L;
        var top = lua_gettop(L);
        Load(L, bytes, "=tidewater.runtime", top);
        // Called without a handler, as HandlerRef is not set yet. The single result, the table of
        // helpers, stays on the stack for the lookups below.
        var status = lua_pcall(L, 0, 1, 0);
        if (status != LUA_OK)
        {
            var msg = LuaMarshal.ReadString(L, -1);
            lua_settop(L, top);
            throw new LuaException("bridge runtime failed: " + msg);
        }
        // Takes one helper from the table at -1 into the registry. lua_rawget swaps the name for
        // the value and luaL_ref pops it, so the table is on top again for the next call.
        int Field(string name)
        {
            LuaMarshal.PushString(L, name);
            lua_rawget(L, -2);
            // luaL_ref would accept nil and return LUA_REFNIL, and a missing helper would then
            // show up only when first called.
            if (lua_type(L, -1) == LUA_TNIL)
                throw new InvalidOperationException("bridge runtime lacks " + name);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        MarkRef = Field("mark");
        HandlerRef = Field("handler");
        WrapRef = Field("wrap");
        WrapCheckedRef = Field("wrapchecked");
        WrapDirectRef = Field("wrapdirect");
        IndexRef = Field("index");
        NewIndexRef = Field("newindex");
        PathRef = Field("path");
        SetPathRef = Field("setpath");
        InstanceMetaRef = Field("instance");
        ClassMetaRef = Field("class");
        UnavailableRef = Field("unavailable");
        PreloadRef = Field("preload");
        RequireRef = Field("require");
        CollectRef = Field("collect");
        AddSearcherRef = Field("addsearcher");
        SetLoadedRef = Field("setloaded");
        SetPreloadRef = Field("setpreload");
        // This helper is called once, here, to hand over the finalizer log callback, so it gets no
        // registry slot.
        LuaMarshal.PushString(L, "setfinlog");
        lua_rawget(L, -2);
        CallbackRegistry.PushClosure(L, new FinalizerLogCallback(this));
        status = lua_pcall(L, 1, 0, 0);
        if (status != LUA_OK)
            throw new LuaException("bridge runtime failed: " + LuaMarshal.ReadString(L, -1));
        lua_settop(L, top);
        Objects.CreateCache(L);
    }
}
