using System.Runtime.CompilerServices;
using Tidewater.Lua.Native;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>
/// obj[key] for a host type with readable members, as one C closure: a method comes from the method table
/// (upvalue 1), a property, field or event is read at once, anything else goes to the collection's indexer
/// or is an error in the script that indexed.
/// </summary>
internal sealed class InstanceIndexCallback(LuaState state, string typeName, MemberKeys<LuaCallback> keys, LuaCallback? collection)
    : LuaCallback(state, "index")
{
    // stands for the methods in the key map; they are pushed from the method table
    internal static readonly LuaCallback Method = new MethodMarker();

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        var e = keys.FindLast(L, 2);
        if (e is { IsTypedProperty: true })
        {
            var typed = Unsafe.As<TypedProperty>(e);
            if (State.Objects.GetSelf(L, 1, out var type) is { } self && ReferenceEquals(type, typed.SelfType))
                return typed.Get(L, self);
        }
        else if (e is MethodValue method && StackSlots.TryPush(L, method.Bits))
            return 1;
        return Other(L, e);
    }

    // everything but a typed property read on its own class, kept out of the hot path's frame
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Other(IntPtr L, LuaCallback? e)
    {
        if (e is { IsTypedProperty: true })
            return Unsafe.As<TypedProperty>(e).General.Invoke(L);
        if (e is MethodValue method)
            return method.Invoke(L);
        // a property or field read at once: its errors (from the member itself) read the same from here
        if (e is GetterCallback g)
            return g.Member.Getter(State, L, State.Objects.GetSelf(L, 1), 0, 0);
        if (e == Method)
        {
            lua_pushvalue(L, 2);
            lua_rawget(L, UpvalueIndex(1));
            return 1;
        }
        if (e is not null)
            return Forward(e, L);
        if (collection is not null)
            return Forward(collection, L);
        throw new LuaBridgeException($"'{KeyText(L, 2)}' is not a member of {typeName}");
    }

    /// <summary>Runs a member's own callback, its errors worded as that callback's.</summary>
    internal static int Forward(LuaCallback target, IntPtr L)
    {
        try
        {
            return Call(target, L);
        }
        catch (Exception e)
        {
            throw new LuaBridgeException(CallbackRegistry.Describe(target, e, L));
        }
    }

    // out of the try block, where the JIT would not inline the callee's P/Invokes
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Call(LuaCallback target, IntPtr L) => target.Invoke(L);

    /// <summary>A key as tostring shows it.</summary>
    internal static string KeyText(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING or LUA_TNUMBER => LuaMarshal.ReadString(L, idx),
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
        LUA_TNIL or LUA_TNONE => "nil",
        _ => $"{LuaMarshal.TypeName(L, idx)}: 0x{lua_topointer(L, idx):x8}",
    };

    private sealed class MethodMarker() : LuaCallback(null!, "method")
    {
        internal override int Invoke(IntPtr L) => 0;
    }
}
