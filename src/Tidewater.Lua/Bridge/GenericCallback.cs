using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>A generic method closed over the kinds the export list names: the first argument (after self)
/// picks the form, as a class table or, without plain overloads, a type name.</summary>
internal sealed class GenericCallback(LuaState state, string name, bool instance,
    Dictionary<Type, MethodCallback> forms, MethodCallback? plain) : LuaCallback(state, name)
{
    internal override int SelfSlots => instance ? 1 : 0;

    internal override int Invoke(IntPtr L)
    {
        object? self = null;
        var first = 1;
        if (instance)
        {
            self = State.Objects.GetSelf(L, 1) ?? throw new LuaBridgeException(
                $"'{Name}' must be called on an object (use ':'), got {LuaMarshal.TypeName(L, 1)} as self");
            first = 2;
        }
        var kind = Kind(L, first, out var given);
        if (kind is null)
        {
            if (plain is not null && given is null)
                return plain.Call(L, self, first);
            throw Unknown(given ?? LuaMarshal.TypeName(L, first));
        }
        if (!forms.TryGetValue(kind, out var form))
            throw Unknown(kind.Name);
        return form.Call(L, self, first + 1);
    }

    /// <param name="given">What the argument names when it is meant as a kind but names none of the forms.</param>
    private Type? Kind(IntPtr L, int idx, out string? given)
    {
        given = null;
        switch (lua_type(L, idx))
        {
            case LUA_TTABLE:
                if (State.ClassTables.TryGetValue(lua_topointer(L, idx), out var t))
                    return t;
                if (plain is not null)
                    return null;
                given = "a table that is not an exported class";
                return null;
            case LUA_TSTRING when plain is null:
                var n = LuaMarshal.ReadString(L, idx);
                foreach (var k in forms.Keys)
                    if (n == k.Name || n == k.FullName || n == State.ExportPath(k))
                        return k;
                given = "'" + n + "'";
                return null;
            default:
                if (plain is null)
                    given = LuaMarshal.TypeName(L, idx);
                return null;
        }
    }

    private LuaBridgeException Unknown(string given) => new(
        $"'{Name}' has no form for kind {given} (kinds: {string.Join(", ", forms.Keys.Select(k => k.Name))})");
}
