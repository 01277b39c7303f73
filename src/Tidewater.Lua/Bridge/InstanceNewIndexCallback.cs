using System.Runtime.CompilerServices;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>obj[key] = value for a host type, as one C closure: a writable member is set at once, anything
/// else goes to the collection's indexer or is an error in the script that assigned.</summary>
internal sealed class InstanceNewIndexCallback(LuaState state, string typeName, MemberKeys<LuaCallback> keys, LuaCallback? collection)
    : LuaCallback(state, "newindex")
{
    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        var setter = keys.FindLast(L, 2);
        if (setter is { IsTypedProperty: true })
        {
            var typed = Unsafe.As<TypedProperty>(setter);
            if (State.Objects.GetSelf(L, 1, out var type) is { } self && ReferenceEquals(type, typed.SelfType) &&
                typed.TrySet(L, self))
                return 0;
        }
        return Other(L, setter);
    }

    // everything but a typed property written on its own class, kept out of the hot path's frame
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Other(IntPtr L, LuaCallback? setter)
    {
        if (setter is { IsTypedProperty: true })
            setter = Unsafe.As<TypedProperty>(setter).General;
        if (setter is not null)
        {
            if (setter is SetterCallback property)
            {
                // the value is at 3 here; a bad one is worded as the setter's call with (self, value)
                var write = property.Member.Setter;
                var self = State.Objects.GetSelf(L, 1); // outside the try, where its P/Invoke is inlined
                try
                {
                    write(State, L, self, 3, 1);
                }
                catch (Exception e)
                {
                    if (e is LuaConversionException { StackIndex: 3 } c)
                        e = new LuaConversionException(2, c.Message);
                    throw new LuaBridgeException(CallbackRegistry.Describe(property, e, L));
                }
                return 0;
            }
            // an event's assignment check takes (self, value); the nil keeps the stack as the VM left it
            lua_remove(L, 2);
            InstanceIndexCallback.Forward(setter, L);
            lua_pushnil(L);
            return 0;
        }
        if (collection is not null)
        {
            InstanceIndexCallback.Forward(collection, L);
            return 0;
        }
        throw new LuaBridgeException(
            $"cannot set '{InstanceIndexCallback.KeyText(L, 2)}' on {typeName} (no such writable member)");
    }
}
