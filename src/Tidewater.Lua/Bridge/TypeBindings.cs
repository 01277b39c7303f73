using System.Reflection;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>Per-state metatables of host types, built on the first push of an object of the type.</summary>
internal sealed class TypeBindings(LuaState state)
{
    private readonly Dictionary<Type, int> metatables = [];
    private Type? lastType;
    private int lastRef;
    private LuaCallback? release;
    private LuaCallback? toText;
    private LuaCallback? equals;

    internal void PushMetatable(IntPtr L, Type type)
    {
        if (type == lastType)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, lastRef);
            return;
        }
        if (!metatables.TryGetValue(type, out var r))
        {
            r = Build(L, type);
            metatables[type] = r;
        }
        lastType = type;
        lastRef = r;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    private int Build(IntPtr L, Type type)
    {
        var members = TypeMembers.Get(type);
        var top = lua_gettop(L);
        try
        {
            state.PushHandler(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.InstanceMetaRef);

            lua_createtable(L, 0, members.InstanceMethods.Count);
            foreach (var g in members.InstanceMethods.Values)
            {
                LuaMarshal.PushString(L, g.Name);
                state.PushMethod(L, g);
                lua_rawset(L, -3);
            }
            state.PushGenericMethods(L, type, instance: true);

            PushAccessorTables(state, L, members.InstanceMembers, members.InstanceEvents, instance: true);

            LuaMarshal.PushString(L, type.FullName ?? type.Name);
            lua_pushboolean(L, members.InstanceMembers.Values.Any(m => m.CanRead) || members.InstanceEvents.Length > 0 ? 1 : 0);
            if (members.Collection is { } coll)
            {
                lua_createtable(L, 0, 4);
                SetField(L, "get", new IndexGetCallback(state, coll));
                SetField(L, "set", new IndexSetCallback(state, coll));
                SetField(L, "len", new LengthCallback(state, coll));
                SetField(L, "entries", new EntriesCallback(state, coll));
            }
            else
                lua_pushnil(L);
            state.Run(L, top, 6, 1);

            LuaMarshal.PushString(L, "__gc");
            CallbackRegistry.PushClosure(L, release ??= new ReleaseCallback(state));
            lua_rawset(L, -3);
            LuaMarshal.PushString(L, "__tostring");
            state.PushWrapped(L, toText ??= new ToStringCallback(state), 1);
            lua_rawset(L, -3);
            LuaMarshal.PushString(L, "__eq");
            state.PushWrapped(L, equals ??= new EqualsCallback(state), 2);
            lua_rawset(L, -3);
            // operator overloads (a + b, -a, a == b, a < b ...), after __eq so op_Equality wins
            foreach (var (ev, g) in members.Operators)
            {
                LuaMarshal.PushString(L, ev);
                state.PushMethod(L, g);
                lua_rawset(L, -3);
            }
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Pushes the getter table (readable members and events) and then the setter table (writable members)
    /// of one side of a type, static or instance.
    /// </summary>
    internal static void PushAccessorTables(LuaState state, IntPtr L, Dictionary<string, MemberAccessor> accessors,
        EventInfo[] events, bool instance)
    {
        lua_createtable(L, 0, accessors.Count);
        foreach (var m in accessors.Values.Where(m => m.CanRead))
        {
            LuaMarshal.PushString(L, m.Name);
            CallbackRegistry.PushClosure(L, new GetterCallback(state, m, instance));
            lua_rawset(L, -3);
        }
        foreach (var e in events)
        {
            LuaMarshal.PushString(L, e.Name);
            CallbackRegistry.PushClosure(L, new EventCallback(state, e, instance));
            lua_rawset(L, -3);
        }

        lua_createtable(L, 0, 0);
        foreach (var m in accessors.Values.Where(m => m.CanWrite))
        {
            LuaMarshal.PushString(L, m.Name);
            CallbackRegistry.PushClosure(L, new SetterCallback(state, m, instance));
            lua_rawset(L, -3);
        }
        // obj.Changed = obj.Changed + fn: the + has subscribed already; the assignment only checks
        foreach (var e in events)
        {
            LuaMarshal.PushString(L, e.Name);
            CallbackRegistry.PushClosure(L, new EventAssignCallback(state, e, instance));
            lua_rawset(L, -3);
        }
    }

    private static void SetField(IntPtr L, string name, LuaCallback cb)
    {
        LuaMarshal.PushString(L, name);
        CallbackRegistry.PushClosure(L, cb);
        lua_rawset(L, -3);
    }
}
