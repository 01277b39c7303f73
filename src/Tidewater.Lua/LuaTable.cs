namespace Tidewater.Lua;

/// <summary>A reference to a Lua table.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Gets or sets a field; metamethods apply and run protected.</summary>
    public object? this[object key]
    {
        get => State.TableGet(this, key);
        set => State.TableSet(this, key, value);
    }

    /// <summary>Gets a field converted to <typeparamref name="T"/>.</summary>
    public T Get<T>(object key) => State.TableGet<T>(this, key);

    /// <summary>Sets a field.</summary>
    public void Set(object key, object? value) => State.TableSet(this, key, value);

    /// <summary>Looks up a dotted path such as "a.b.c" below this table; null when a step is missing.</summary>
    public object? GetPath(string path) => State.PathGet(this, path);

    /// <summary>Reads a field without metamethods.</summary>
    public object? RawGet(object key) => State.TableRawGet(this, key);

    /// <summary>Writes a field without metamethods.</summary>
    public void RawSet(object key, object? value) => State.TableRawSet(this, key, value);

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length => State.TableLength(this);

    /// <summary>Every key/value pair, in the table's traversal order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs() => State.TablePairs(this);
}
