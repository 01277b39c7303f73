using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>Chooses among overloads by argument count and the Lua types of the arguments.</summary>
internal static class OverloadResolver
{
    internal static Overload Choose(LuaState s, IntPtr L, MethodGroup group, int first, int count)
    {
        Overload? best = null;
        var bestScore = int.MinValue;
        foreach (var o in group.Overloads)
        {
            if (!o.Accepts(count))
                continue;
            var score = Score(s, L, o, first, count);
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        if (best is null || bestScore < 0)
            throw NoOverload(L, group, first, count);
        return best;
    }

    // Apart from Choose: a lambda over L there would allocate its closure on every call, not only on failure.
    private static LuaBridgeException NoOverload(IntPtr L, MethodGroup group, int first, int count)
    {
        // an argument left out of a fixed-arity call is nil to it
        var types = string.Join(", ", Enumerable.Range(first, count)
            .Select(i => lua_type(L, i) == LUA_TNONE ? "nil" : LuaMarshal.TypeName(L, i)));
        return new LuaBridgeException($"no overload of '{group.Name}' takes ({types})");
    }

    private static int Score(LuaState s, IntPtr L, Overload o, int first, int count)
    {
        var total = 0;
        var fixedCount = o.HasParams ? o.Params.Length - 1 : o.Params.Length;
        for (var i = 0; i < count; i++)
        {
            var p = i < fixedCount ? o.Params[i] : o.Params[^1].Element!;
            var sc = Arg(s, L, first + i, p);
            if (sc < 0)
                return -1;
            total += sc;
        }
        // the exact parameter count beats optional and params forms
        if (o.IsFixedArity && count == o.Params.Length)
            total += 1;
        return total;
    }

    internal static int Arg(LuaState s, IntPtr L, int idx, ParamSpec p)
    {
        var t = lua_type(L, idx);
        var isNil = t is LUA_TNIL or LUA_TNONE;
        switch (p.Kind)
        {
            case ArgKind.Integer:
                if (t != LUA_TNUMBER)
                    return -1;
                var d = lua_tonumber(L, idx);
                if (d != Math.Floor(d))
                    return 2;
                // a whole number the parameter cannot hold still takes it when nothing else does (and fails
                // there with the conversion's message), but any number parameter that holds it wins
                return IntegerRange.Of(p.Type).Holds(d) ? 4 : 0;
            case ArgKind.Float:
                return t == LUA_TNUMBER ? 3 : -1;
            case ArgKind.Boolean:
                return t == LUA_TBOOLEAN ? 4 : isNil ? 1 : -1;
            case ArgKind.String:
                return t == LUA_TSTRING ? 4 : t == LUA_TNUMBER || isNil ? 1 : -1;
            case ArgKind.Char:
                return t == LUA_TSTRING ? 2 : -1;
            case ArgKind.Bytes:
                return t == LUA_TSTRING ? 3 : isNil ? 1 : -1;
            case ArgKind.Enum:
                return t == LUA_TNUMBER ? 3 : t == LUA_TSTRING ? 2 : -1;
            case ArgKind.Function:
                return t == LUA_TFUNCTION ? 4 : isNil ? 1 : -1;
            case ArgKind.Table:
                return t == LUA_TTABLE ? 4 : isNil ? 1 : -1;
            case ArgKind.Value:
                return t == LUA_TTABLE ? 4 : t == LUA_TUSERDATA && p.Type.IsInstanceOfType(s.Objects.Get(L, idx)) ? 4 : -1;
            case ArgKind.Object:
                return 1;
            case ArgKind.Nullable:
                return isNil ? 2 : Arg(s, L, idx, p.Element!);
            case ArgKind.Delegate:
            case ArgKind.Array:
            case ArgKind.List:
            case ArgKind.Host:
                if (isNil)
                    return p.Type.IsValueType ? -1 : 1;
                if (p.Kind == ArgKind.Delegate && t == LUA_TFUNCTION)
                    return 3;
                if (p.Kind is ArgKind.Array or ArgKind.List && t == LUA_TTABLE)
                    return 3;
                if (t != LUA_TUSERDATA)
                    return -1;
                var obj = s.Objects.Get(L, idx);
                return obj is null || !p.Type.IsInstanceOfType(obj) ? -1 : obj.GetType() == p.Type ? 4 : 3;
            default:
                return -1;
        }
    }
}
