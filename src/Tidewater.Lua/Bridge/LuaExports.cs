namespace Tidewater.Lua.Bridge;

/// <summary>The explicit list of host types (and functions) visible to Lua, with their Lua paths.</summary>
/// <example>
/// <code>
/// var exports = new LuaExports()
///     .Add&lt;Util&gt;("Tidewater.Util")
///     .Add&lt;MinaClient&gt;("Mina.MinaClient")
///     .Add&lt;MapMgr&gt;("MapMgr")
///     .Function("print_log", (Action&lt;string&gt;)Log.Info);
/// state.Register(exports);
/// </code>
/// </example>
public sealed class LuaExports
{
    private readonly List<LuaExport> entries = [];
    private readonly List<GenericClosure> closures = [];

    /// <summary>The entries in registration order.</summary>
    public IReadOnlyList<LuaExport> Entries => entries;

    /// <summary>The generic methods closed over concrete types, in the order given.</summary>
    public IReadOnlyList<GenericClosure> Closures => closures;

    /// <summary>Makes the generic method <paramref name="method"/> (one type parameter) of
    /// <paramref name="type"/> callable from Lua for each of <paramref name="kinds"/>.</summary>
    /// <remarks>
    /// Lua passes the kind first: the class table of an exported type (<c>Util.LoadAsset(Tidewater.Engine.Sprite, path)</c>)
    /// or, when the method has no plain overloads of the same name, its name (<c>Util.LoadAsset("Sprite", path)</c>).
    /// A kind the list does not name is a Lua error in the calling script.
    /// </remarks>
    public LuaExports Close(Type type, string method, params Type[] kinds)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(method);
        foreach (var k in kinds)
            closures.Add(new GenericClosure(type, method, k));
        return this;
    }

    /// <summary>Exposes a class (static members and <c>New</c>), struct or enum (a table of numbers) at a Lua path.</summary>
    public LuaExports Add<T>(string luaPath) => Add(typeof(T), luaPath);

    /// <inheritdoc cref="Add{T}(string)"/>
    public LuaExports Add(Type type, string luaPath)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(luaPath);
        entries.Add(new LuaExport(luaPath, type, null));
        return this;
    }

    /// <summary>Exposes a function that works on the Lua stack directly (see <see cref="LuaRawFunction"/>).</summary>
    public LuaExports RawFunction(string luaPath, LuaRawFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        ArgumentException.ThrowIfNullOrEmpty(luaPath);
        entries.Add(new LuaExport(luaPath, null, null, function));
        return this;
    }

    /// <summary>Exposes a host delegate as a Lua function at a path.</summary>
    public LuaExports Function(string luaPath, Delegate function)
    {
        ArgumentNullException.ThrowIfNull(function);
        ArgumentException.ThrowIfNullOrEmpty(luaPath);
        entries.Add(new LuaExport(luaPath, null, function));
        return this;
    }
}

/// <summary>One export: a type, a function or a raw stack function at a Lua path.</summary>
public sealed record LuaExport(string LuaPath, Type? Type, Delegate? Function, LuaRawFunction? Raw = null);

/// <summary>One generic method of a type closed over one concrete type argument.</summary>
public sealed record GenericClosure(Type Type, string Method, Type Kind);
