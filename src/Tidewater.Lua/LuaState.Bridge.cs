using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tidewater.Lua.Bridge;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua;

public sealed partial class LuaState
{
    private TypeBindings? types;
    private readonly Dictionary<(Type, string), List<Type>> closures = [];
    private readonly Dictionary<Type, string> exportPaths = [];

    /// <summary>Class tables by their Lua pointer, so a class passed as a generic kind names its type.</summary>
    internal Dictionary<IntPtr, Type> ClassTables { get; } = [];

    /// <summary>The Lua path a type was exported under, or null.</summary>
    internal string? ExportPath(Type t) => exportPaths.GetValueOrDefault(t);

    /// <summary>Handlers Lua added to host events, per target, so Remove finds the delegate again.</summary>
    internal ConditionalWeakTable<object, List<(EventInfo, Delegate)>> EventHandlers { get; } = new();

    internal TypeBindings Types => types ??= new TypeBindings(this);

    /// <summary>Registers every export: class tables at their paths, enum tables, functions.</summary>
    public void Register(LuaExports exports)
    {
        ArgumentNullException.ThrowIfNull(exports);
        foreach (var c in exports.Closures)
        {
            if (!closures.TryGetValue((c.Type, c.Method), out var kinds))
                closures[(c.Type, c.Method)] = kinds = [];
            if (!kinds.Contains(c.Kind))
                kinds.Add(c.Kind);
        }
        foreach (var e in exports.Entries)
            if (e.Type is not null)
                exportPaths.TryAdd(e.Type, e.LuaPath);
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
        var arity = group.WrapperArity;
        PushWrapped(L, new MethodCallback(this, group, function), arity is MultipleResults or < 0 ? arity : arity - 1);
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

    /// <summary>Pushes a callback wrapped by the Lua shim that raises its error marker, or, where the
    /// callback can raise itself, the bare closure.</summary>
    internal void PushWrapped(IntPtr L, LuaCallback cb, int arity)
    {
        if (DirectRaise)
        {
            cb.Raises = true;
            cb.FixedArgs = arity >= 0 ? arity : -1;
            CallbackRegistry.PushClosure(L, cb);
            return;
        }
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
    /// <param name="L">The stack.</param>
    /// <param name="group">The group.</param>
    /// <param name="boundType">For the instance methods of a host type's metatable, that type.</param>
    internal void PushMethod(IntPtr L, MethodGroup group, Type? boundType = null)
    {
        // where the slots are read in place, the host tests the types as cheaply as a wrapper would
        if (group.Checks is not { } checks || DirectRaise && Native.StackSlots.Available)
        {
            var general = new MethodCallback(this, group);
            // the wrapped path keeps the general entries: it is the reference the typed ones are tested against
            LuaCallback? typed = null;
            if (DirectRaise)
                typed = (LuaCallback?)TypedCallback.For(general, group, boundType) ??
                        (general.Choices is { } choices && group.WrapperArity >= 0 ? new OverloadedCallback(general, choices) : null);
            if (typed is not null)
            {
                PushWrapped(L, typed, group.WrapperArity);
                general.FixedArgs = typed.FixedArgs;
                return;
            }
            PushWrapped(L, general, group.WrapperArity);
            return;
        }
        var top = lua_gettop(L);
        PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, DirectRaise ? WrapDirectRef : WrapCheckedRef);
        var fast = new MethodCallback(this, group, typesChecked: true);
        var slow = new MethodCallback(this, group);
        if (DirectRaise)
        {
            fast.Raises = slow.Raises = true;
            fast.FixedArgs = slow.FixedArgs = group.WrapperArity;
        }
        CallbackRegistry.PushClosure(L, fast);
        CallbackRegistry.PushClosure(L, slow);
        LuaMarshal.PushString(L, checks);
        Run(L, top, 3, 1);
        lua_remove(L, top + 1);
    }

    /// <summary>Into the method table on the top: one entry per generic method of the type the export
    /// list closes, replacing a plain group of the same name (which stays reachable through it).</summary>
    internal void PushGenericMethods(IntPtr L, Type type, bool instance)
    {
        foreach (var ((owner, name), kinds) in closures)
        {
            if (!owner.IsAssignableFrom(type))
                continue;
            var flags = BindingFlags.Public | (instance ? BindingFlags.Instance : BindingFlags.Static);
            var definitions = type.GetMethods(flags)
                .Where(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1).ToArray();
            if (definitions.Length == 0)
                continue;
            var forms = new Dictionary<Type, MethodCallback>();
            foreach (var kind in kinds)
            {
                var overloads = new List<Overload>();
                foreach (var d in definitions)
                {
                    MethodInfo closed;
                    try
                    {
                        closed = d.MakeGenericMethod(kind);
                    }
                    catch (ArgumentException e)
                    {
                        throw new InvalidOperationException($"{type.Name}.{name} cannot be closed over {kind.Name}: {e.Message}", e);
                    }
                    if (Overload.IsBindable(closed))
                        overloads.Add(new Overload(type, closed, name));
                }
                if (overloads.Count > 0)
                    forms[kind] = new MethodCallback(this, new MethodGroup(name, [.. overloads], instance));
            }
            var members = TypeMembers.Get(type);
            var plainGroup = (instance ? members.InstanceMethods : members.StaticMethods).GetValueOrDefault(name);
            var plain = plainGroup is null ? null : new MethodCallback(this, plainGroup);
            LuaMarshal.PushString(L, name);
            PushWrapped(L, new GenericCallback(this, name, instance, forms, plain), MultipleResults);
            lua_rawset(L, -3);
        }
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

    /// <summary>
    /// Where host functions raise themselves, static property reads and writes go straight to C closures as
    /// the class table's __index and __newindex (methods are fields of the class table and never reach
    /// them). The getter and setter tables at <paramref name="held"/> become their upvalues, which keeps
    /// the name strings they look up alive.
    /// </summary>
    private void SetDirectClassAccess(IntPtr L, int cls, int held, string tname,
        List<(string, LuaCallback)> getters, List<(string, LuaCallback)> setters)
    {
        if (lua_getmetatable(L, cls) == 0)
            return;
        MemberKeys<LuaCallback> Keys(List<(string, LuaCallback)> list)
        {
            var keys = new MemberKeys<LuaCallback>();
            foreach (var (name, cb) in list)
            {
                LuaMarshal.PushString(L, name);
                keys.Add(L, cb);
                lua_pop(L, 1);
            }
            return keys;
        }
        LuaMarshal.PushString(L, "__index");
        lua_pushvalue(L, held);
        CallbackRegistry.PushClosure(L, new ClassIndexCallback(this, tname, Keys(getters)) { Raises = true }, 1);
        lua_rawset(L, -3);
        LuaMarshal.PushString(L, "__newindex");
        lua_pushvalue(L, held + 1);
        CallbackRegistry.PushClosure(L, new ClassNewIndexCallback(this, tname, Keys(setters)) { Raises = true }, 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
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

            PushGenericMethods(L, type, instance: false);

            var getters = new List<(string, LuaCallback)>();
            var setters = new List<(string, LuaCallback)>();
            TypeBindings.PushAccessorTables(this, L, members.StaticMembers, members.StaticEvents, instance: false, getters, setters);
            // copies of the getter and setter tables below the call, for the C-level accessors below
            var tables = lua_gettop(L) - 1;
            lua_pushvalue(L, tables);
            lua_pushvalue(L, tables + 1);
            lua_insert(L, top + 1);
            lua_insert(L, top + 1);
            var callTop = top + 2;
            LuaMarshal.PushString(L, path);
            Run(L, callTop, 4, 1);

            // class table at callTop + 2; the handler is still at callTop + 1
            var cls = callTop + 2;
            if (DirectRaise)
                SetDirectClassAccess(L, cls, top + 1, path, getters, setters);
            ClassTables[lua_topointer(L, cls)] = type;
            lua_rawgeti(L, LUA_REGISTRYINDEX, SetPathRef);
            LuaMarshal.PushString(L, path);
            lua_pushvalue(L, cls);
            Run(L, callTop, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
