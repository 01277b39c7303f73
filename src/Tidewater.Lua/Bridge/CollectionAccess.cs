/*
 * Gives Lua indexing, length and iteration over host lists, arrays and dictionaries. For picks an
 * access class from the interfaces a type implements and closes it over the element types, or
 * returns null. The callbacks pass the collection in as self on each operation, so an access keeps
 * no state of its own. Get, Set and PushEntries find the key at stack index 2 and the value at 3,
 * and a rejected key or value surfaces as a LuaBridgeException that describes the collection.
 */
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>How Lua indexes, measures and walks a host collection: obj[key] reads and writes, #obj, and
/// the entries ipairs/pairs go through. Lists and arrays are indexed from 0, as the host indexes them.</summary>
internal abstract class CollectionAccess
{
    /// <summary>Reads self[key] (key at index 2) and pushes it; a missing dictionary key gives nil.</summary>
    internal abstract int Get(LuaState s, IntPtr L, object self);

    /// <summary>Writes self[key] = value (key at 2, value at 3).</summary>
    internal abstract void Set(LuaState s, IntPtr L, object self);

    internal abstract int Count(object self);

    /// <summary>Pushes a table {k1, v1, k2, v2, ...} of the entries at this moment (walks see a snapshot).</summary>
    internal abstract void PushEntries(LuaState s, IntPtr L, object self);

    /// <summary>The access for a type, or null when it has no indexer Lua can use.</summary>
    internal static CollectionAccess? For(Type type)
    {
        // Dictionary shapes are tried before list shapes, so a type with both is indexed by key.
        var dict = Implemented(type, typeof(IDictionary<,>)) ?? Implemented(type, typeof(IReadOnlyDictionary<,>));
        if (dict is not null)
            return Create(typeof(DictionaryAccess<,>), dict.GetGenericArguments());
        var list = Implemented(type, typeof(IList<>)) ?? Implemented(type, typeof(IReadOnlyList<>));
        if (list is not null)
            return Create(typeof(ListAccess<>), list.GetGenericArguments());
        return null;
    }

    private static Type? Implemented(Type type, Type shape)
    {
        // GetInterfaces leaves out the type itself, so a type that is already the interface, such
        // as IList<int>, has to be matched here.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == shape)
            return type;
        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == shape);
    }

    private static CollectionAccess? Create(Type shape, Type[] args)
    {
        // One unsupported key or element type makes the whole collection unindexable, before any
        // reader or pusher is built for it.
        if (args.Any(a => !TypeKinds.IsSupported(a)))
            return null;
        return (CollectionAccess)Activator.CreateInstance(shape.MakeGenericType(args))!;
    }

    internal static LuaBridgeException BadKey(object self, LuaConversionException e) =>
        new($"bad key to index {Describe(self)} ({e.Message})");

    internal static string Describe(object self)
    {
        var t = self.GetType();
        if (t.IsArray)
            return t.GetElementType()!.Name + "[]";
        if (!t.IsGenericType)
            return t.Name;
        // Cuts the arity suffix: Dictionary`2 over String and Int32 becomes Dictionary<String,
        // Int32>.
        var name = t.Name[..t.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(a => a.Name)) + ">";
    }

    internal static void PushEntry(IntPtr L, int n)
    {
        // The stack holds table, key, value, and each lua_rawseti pops the top. The value
        // therefore goes first, to n + 1, which leaves the table at -2 for the key; with n = 1 the
        // key lands at 1 and the value at 2.
        lua_rawseti(L, -3, n + 1);
        lua_rawseti(L, -2, n);
    }
}

internal sealed class ListAccess<T> : CollectionAccess
{
    internal override int Get(LuaState s, IntPtr L, object self)
    {
        var i = Index(L, self, out var count);
        if (i < 0 || i >= count)
            throw OutOfRange(self, i, count);
        return self is IList<T> list ? LuaPusher<T>.Push(s, L, list[i]) : LuaPusher<T>.Push(s, L, ((IReadOnlyList<T>)self)[i]);
    }

    internal override void Set(LuaState s, IntPtr L, object self)
    {
        // An array reports IsReadOnly as true through IList<T> because its size is fixed, yet its
        // elements can be written, so T[] is exempt from that test.
        if (self is not IList<T> list || list.IsReadOnly && self is not T[])
            throw new LuaBridgeException($"the elements of {Describe(self)} cannot be set");
        var i = Index(L, self, out var count);
        if (i < 0 || i >= count)
            throw OutOfRange(self, i, count);
        T value;
        try
        {
            // Only the conversion is inside the try, so an exception from the list's own setter
            // keeps its own message.
            value = LuaReader<T>.Read(s, L, 3);
        }
        catch (LuaConversionException e)
        {
            throw new LuaBridgeException($"bad value for an element of {Describe(self)} ({e.Message})");
        }
        list[i] = value;
    }

    internal override int Count(object self) => self is ICollection<T> c ? c.Count : ((IReadOnlyCollection<T>)self).Count;

    internal override void PushEntries(LuaState s, IntPtr L, object self)
    {
        var count = Count(self);
        lua_createtable(L, count * 2, 0);
        for (var i = 0; i < count; i++)
        {
            lua_pushnumber(L, i);
            LuaPusher<T>.Push(s, L, self is IList<T> list ? list[i] : ((IReadOnlyList<T>)self)[i]);
            // Element 0 fills slots 1 and 2, element 3 fills slots 7 and 8.
            PushEntry(L, 2 * i + 1);
        }
    }

    /// <summary>
    /// Returns the key as an int without checking it against count; a key of -1 passes here and the
    /// caller must reject it.
    /// </summary>
    private int Index(IntPtr L, object self, out int count)
    {
        count = Count(self);
        // Tests the actual Lua type, since lua_tonumber would also accept a numeric string such as
        // "1".
        if (lua_type(L, 2) != LUA_TNUMBER)
            throw new LuaBridgeException($"bad key to index {Describe(self)} (number expected, got {LuaMarshal.TypeName(L, 2)})");
        var d = lua_tonumber(L, 2);
        // NaN fails the first test because it never equals itself, and infinities fail the range
        // tests, so the cast below is exact.
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
            throw new LuaBridgeException($"bad key to index {Describe(self)} (whole number expected, got {LuaMarshal.FormatNumber(d)})");
        return (int)d;
    }

    /// <summary>
    /// An empty list has its own wording, as the general one would read "holds 0 to -1".
    /// </summary>
    private static LuaBridgeException OutOfRange(object self, int i, int count) =>
        new(count == 0 ? $"index {i} out of range ({Describe(self)} is empty)"
            : $"index {i} out of range ({Describe(self)} holds 0 to {count - 1})");
}

internal sealed class DictionaryAccess<TKey, TValue> : CollectionAccess where TKey : notnull
{
    internal override int Get(LuaState s, IntPtr L, object self)
    {
        var key = Key(s, L, self);
        var found = self is IDictionary<TKey, TValue> d
            ? d.TryGetValue(key, out var v)
            : ((IReadOnlyDictionary<TKey, TValue>)self).TryGetValue(key, out v);
        if (!found)
        {
            // An absent key reads as nil, as in a Lua table, whereas a list index out of range
            // throws.
            lua_pushnil(L);
            return 1;
        }
        return LuaPusher<TValue>.Push(s, L, v!);
    }

    internal override void Set(LuaState s, IntPtr L, object self)
    {
        if (self is not IDictionary<TKey, TValue> d || d.IsReadOnly)
            throw new LuaBridgeException($"the entries of {Describe(self)} cannot be set");
        var key = Key(s, L, self);
        // nil removes, as it does in a table
        if (lua_type(L, 3) is LUA_TNIL or LUA_TNONE)
        {
            // Removing a key that is not there does nothing, so assigning nil twice is harmless.
            d.Remove(key);
            return;
        }
        try
        {
            // The value is converted before the indexer runs, so a failed conversion leaves the
            // dictionary unchanged.
            d[key] = LuaReader<TValue>.Read(s, L, 3);
        }
        catch (LuaConversionException e)
        {
            throw new LuaBridgeException($"bad value for an entry of {Describe(self)} ({e.Message})");
        }
    }

    internal override int Count(object self) => self is ICollection<KeyValuePair<TKey, TValue>> c ? c.Count
        : ((IReadOnlyCollection<KeyValuePair<TKey, TValue>>)self).Count;

    internal override void PushEntries(LuaState s, IntPtr L, object self)
    {
        lua_createtable(L, Count(self) * 2, 0);
        // n is the 1-based slot of the next key and moves by two, so three entries fill slots 1 to
        // 6.
        var n = 1;
        foreach (var (k, v) in (IEnumerable<KeyValuePair<TKey, TValue>>)self)
        {
            LuaPusher<TKey>.Push(s, L, k);
            LuaPusher<TValue>.Push(s, L, v);
            PushEntry(L, n);
            n += 2;
        }
    }

    private static TKey Key(LuaState s, IntPtr L, object self)
    {
        if (lua_type(L, 2) is LUA_TNIL or LUA_TNONE)
            throw new LuaBridgeException($"bad key to index {Describe(self)} (nil)");
        try
        {
            // The nil test above does not cover a reader that returns null for some other value,
            // and a null key must not reach the dictionary.
            return LuaReader<TKey>.Read(s, L, 2) ?? throw new LuaBridgeException($"bad key to index {Describe(self)} (nil)");
        }
        catch (LuaConversionException e)
        {
            throw BadKey(self, e);
        }
    }
}
