using System.Reflection;
using Tidewater.Lua.Native;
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
                state.PushMethod(L, g, type);
                lua_rawset(L, -3);
            }
            state.PushGenericMethods(L, type, instance: true);
            var methods = lua_gettop(L);

            var getters = new List<(string, LuaCallback)>();
            var setters = new List<(string, LuaCallback)>();
            PushAccessorTables(state, L, members.InstanceMembers, members.InstanceEvents, instance: true, getters, setters);
            // copies for the C-level __index/__newindex below, which hold them as upvalues
            lua_pushvalue(L, methods);
            lua_pushvalue(L, methods + 1);
            lua_pushvalue(L, methods + 2);
            lua_insert(L, top + 1);
            lua_insert(L, top + 1);
            lua_insert(L, top + 1);
            var held = top + 1; // methods, getters, setters copies at held, held + 1, held + 2
            var callTop = top + 3;

            var tname = type.FullName ?? type.Name;
            LuaMarshal.PushString(L, tname);
            var readable = members.InstanceMembers.Values.Any(m => m.CanRead) || members.InstanceEvents.Length > 0;
            lua_pushboolean(L, readable ? 1 : 0);
            LuaCallback? cget = null, cset = null;
            if (members.Collection is { } coll)
            {
                lua_createtable(L, 0, 4);
                SetField(L, "get", cget = new IndexGetCallback(state, coll));
                SetField(L, "set", cset = new IndexSetCallback(state, coll));
                SetField(L, "len", new LengthCallback(state, coll));
                SetField(L, "entries", new EntriesCallback(state, coll));
            }
            else
                lua_pushnil(L);
            state.Run(L, callTop, 6, 1);
            if (state.DirectRaise)
                SetDirectAccess(L, type, held, tname, readable || cget is not null, getters, setters, cget, cset);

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
    /// Where host functions raise themselves, property reads and writes need no Lua function between the
    /// script and the host: the metatable on the top gets C closures as __index (when the type has readable
    /// members or is a collection; otherwise the method table stays __index, which the VM reads without a
    /// call) and __newindex. They keep the method, getter and setter tables at <paramref name="held"/> as
    /// upvalues, which also keeps the name strings they look up alive.
    /// </summary>
    private void SetDirectAccess(IntPtr L, Type type, int held, string tname, bool index,
        List<(string, LuaCallback)> getters, List<(string, LuaCallback)> setters, LuaCallback? cget, LuaCallback? cset)
    {
        if (index)
        {
            var keys = new MemberKeys<LuaCallback>();
            lua_pushnil(L);
            while (lua_next(L, held) != 0)
            {
                LuaCallback entry = InstanceIndexCallback.Method;
                if (StackSlots.Available && lua_type(L, -2) == LUA_TSTRING && lua_type(L, -1) == LUA_TFUNCTION)
                {
                    var bits = StackSlots.Bits(L, lua_gettop(L));
                    lua_pushvalue(L, -1);
                    entry = new MethodValue(state, LuaMarshal.ReadString(L, -3), bits, luaL_ref(L, LUA_REGISTRYINDEX));
                }
                lua_pop(L, 1);
                if (lua_type(L, -1) == LUA_TSTRING)
                    keys.Add(L, entry);
            }
            foreach (var (name, cb) in getters)
            {
                LuaMarshal.PushString(L, name);
                keys.Add(L, TypedProperty.For(cb, type) ?? cb);
                lua_pop(L, 1);
            }
            LuaMarshal.PushString(L, "__index");
            lua_pushvalue(L, held);
            lua_pushvalue(L, held + 1);
            lua_pushvalue(L, held + 2);
            CallbackRegistry.PushClosure(L, new InstanceIndexCallback(state, tname, keys, cget) { Raises = true }, 3);
            lua_rawset(L, -3);
        }
        var setKeys = new MemberKeys<LuaCallback>();
        foreach (var (name, cb) in setters)
        {
            LuaMarshal.PushString(L, name);
            setKeys.Add(L, TypedProperty.For(cb, type) ?? cb);
            lua_pop(L, 1);
        }
        LuaMarshal.PushString(L, "__newindex");
        lua_pushvalue(L, held + 2);
        CallbackRegistry.PushClosure(L, new InstanceNewIndexCallback(state, tname, setKeys, cset) { Raises = true }, 1);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Pushes the getter table (readable members and events) and then the setter table (writable members)
    /// of one side of a type, static or instance.
    /// </summary>
    internal static void PushAccessorTables(LuaState state, IntPtr L, Dictionary<string, MemberAccessor> accessors,
        EventInfo[] events, bool instance, List<(string, LuaCallback)>? getters = null, List<(string, LuaCallback)>? setters = null)
    {
        void Put(string name, LuaCallback cb, List<(string, LuaCallback)>? into)
        {
            LuaMarshal.PushString(L, name);
            CallbackRegistry.PushClosure(L, cb);
            lua_rawset(L, -3);
            into?.Add((name, cb));
        }

        lua_createtable(L, 0, accessors.Count);
        foreach (var m in accessors.Values.Where(m => m.CanRead))
            Put(m.Name, new GetterCallback(state, m, instance), getters);
        foreach (var e in events)
            Put(e.Name, new EventCallback(state, e, instance), getters);

        lua_createtable(L, 0, 0);
        foreach (var m in accessors.Values.Where(m => m.CanWrite))
            Put(m.Name, new SetterCallback(state, m, instance), setters);
        // obj.Changed = obj.Changed + fn: the + has subscribed already; the assignment only checks
        foreach (var e in events)
            Put(e.Name, new EventAssignCallback(state, e, instance), setters);
    }

    private static void SetField(IntPtr L, string name, LuaCallback cb)
    {
        LuaMarshal.PushString(L, name);
        CallbackRegistry.PushClosure(L, cb);
        lua_rawset(L, -3);
    }
}
