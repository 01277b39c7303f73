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

            lua_createtable(L, 0, members.InstanceMembers.Count);
            foreach (var m in members.InstanceMembers.Values.Where(m => m.CanRead))
            {
                LuaMarshal.PushString(L, m.Name);
                CallbackRegistry.PushClosure(L, new GetterCallback(state, m, true));
                lua_rawset(L, -3);
            }
            foreach (var e in members.InstanceEvents)
            {
                LuaMarshal.PushString(L, e.Name);
                CallbackRegistry.PushClosure(L, new EventCallback(state, e, true));
                lua_rawset(L, -3);
            }

            lua_createtable(L, 0, 0);
            foreach (var m in members.InstanceMembers.Values.Where(m => m.CanWrite))
            {
                LuaMarshal.PushString(L, m.Name);
                CallbackRegistry.PushClosure(L, new SetterCallback(state, m, true));
                lua_rawset(L, -3);
            }

            LuaMarshal.PushString(L, type.FullName ?? type.Name);
            lua_pushboolean(L, members.InstanceMembers.Values.Any(m => m.CanRead) || members.InstanceEvents.Length > 0 ? 1 : 0);
            state.Run(L, top, 5, 1);

            LuaMarshal.PushString(L, "__gc");
            CallbackRegistry.PushClosure(L, release ??= new ReleaseCallback(state));
            lua_rawset(L, -3);
            LuaMarshal.PushString(L, "__tostring");
            state.PushWrapped(L, toText ??= new ToStringCallback(state), 1);
            lua_rawset(L, -3);
            LuaMarshal.PushString(L, "__eq");
            state.PushWrapped(L, equals ??= new EqualsCallback(state), 2);
            lua_rawset(L, -3);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
