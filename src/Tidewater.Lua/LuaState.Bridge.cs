using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tidewater.Lua.Bridge;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua;

public sealed partial class LuaState
{
    private TypeBindings? types;

    /// <summary>Handlers Lua added to host events, per target, so Remove finds the delegate again.</summary>
    internal ConditionalWeakTable<object, List<(EventInfo, Delegate)>> EventHandlers { get; } = new();

    internal TypeBindings Types => types ??= new TypeBindings(this);

    /// <summary>Registers every export: class tables at their paths, enum tables, functions.</summary>
    public void Register(LuaExports exports)
    {
        ArgumentNullException.ThrowIfNull(exports);
        foreach (var e in exports.Entries)
        {
            if (e.Raw is not null)
            {
                using var raw = CreateRawFunction(e.LuaPath[(e.LuaPath.LastIndexOf('.') + 1)..], e.Raw);
                SetGlobal(e.LuaPath, raw);
            }
            else if (e.Function is not null)
            {
                using var fn = CreateFunction(e.Function);
                SetGlobal(e.LuaPath, fn);
            }
            else if (e.Type!.IsEnum)
                RegisterEnum(e.Type, e.LuaPath);
            else
                RegisterClass(e.Type, e.LuaPath);
        }
    }

    /// <summary>Wraps a host delegate as a Lua function (arguments converted like any host call).</summary>
    public LuaFunction CreateFunction(Delegate function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var L = Enter();
        var invoke = function.GetType().GetMethod("Invoke")!;
        var name = function.Method.Name;
        var group = new MethodGroup(name, [new Overload(function.GetType(), invoke, name)], true);
        PushWrapped(L, new MethodCallback(this, group, function), group.WrapperArity - 1);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Wraps a stack function as a Lua function; it may return any number of results.</summary>
    public LuaFunction CreateRawFunction(string name, LuaRawFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var L = Enter();
        PushWrapped(L, new RawCallback(this, name, function), MultipleResults);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The arity given to <see cref="PushWrapped"/> for a wrapper that passes every result on.</summary>
    internal const int MultipleResults = -2;

    /// <summary>Pushes a callback wrapped by the Lua shim that raises its error marker.</summary>
    internal void PushWrapped(IntPtr L, LuaCallback cb, int arity)
    {
        var top = lua_gettop(L);
        PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, WrapRef);
        CallbackRegistry.PushClosure(L, cb);
        lua_pushnumber(L, arity);
        Run(L, top, 2, 1);
        lua_remove(L, top + 1);
    }

    /// <summary>Pushes the Lua function for a method group of a class or a host type.</summary>
    /// <remarks>
    /// Where the wrapper can test the Lua types of number and boolean parameters itself (a type test in
    /// compiled Lua is nearly free, an API call is not), it gets two entries: one that trusts those types
    /// and one that checks everything, for the calls that fail the test and need the exact error.
    /// </remarks>
    internal void PushMethod(IntPtr L, MethodGroup group)
    {
        if (group.Checks is not { } checks)
        {
            PushWrapped(L, new MethodCallback(this, group), group.WrapperArity);
            return;
        }
        var top = lua_gettop(L);
        PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, WrapCheckedRef);
        CallbackRegistry.PushClosure(L, new MethodCallback(this, group, typesChecked: true));
        CallbackRegistry.PushClosure(L, new MethodCallback(this, group));
        LuaMarshal.PushString(L, checks);
        Run(L, top, 3, 1);
        lua_remove(L, top + 1);
    }

    private void RegisterEnum(Type type, string path)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushHandler(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, SetPathRef);
            LuaMarshal.PushString(L, path);
            var names = Enum.GetNames(type);
            lua_createtable(L, 0, names.Length);
            foreach (var n in names)
            {
                LuaMarshal.PushString(L, n);
                lua_pushnumber(L, Convert.ToDouble(Enum.Parse(type, n), CultureInfo.InvariantCulture));
                lua_rawset(L, -3);
            }
            Run(L, top, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void RegisterClass(Type type, string path)
    {
        var members = TypeMembers.Get(type);
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushHandler(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, ClassMetaRef);

            lua_createtable(L, 0, members.StaticMethods.Count + 1);
            foreach (var g in members.StaticMethods.Values)
            {
                LuaMarshal.PushString(L, g.Name);
                PushMethod(L, g);
                lua_rawset(L, -3);
            }
            if (members.Constructors is { } ctors && !members.StaticMethods.ContainsKey("New"))
            {
                LuaMarshal.PushString(L, "New");
                PushMethod(L, ctors);
                lua_rawset(L, -3);
            }

            TypeBindings.PushAccessorTables(this, L, members.StaticMembers, members.StaticEvents, instance: false);
            LuaMarshal.PushString(L, path);
            Run(L, top, 4, 1);

            // class table at top + 2; the handler is still at top + 1
            lua_rawgeti(L, LUA_REGISTRYINDEX, SetPathRef);
            LuaMarshal.PushString(L, path);
            lua_pushvalue(L, top + 2);
            Run(L, top, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
