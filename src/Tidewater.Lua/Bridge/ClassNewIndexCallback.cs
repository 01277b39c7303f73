using System.Runtime.CompilerServices;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>Class[key] = value for a static member, as one C closure: a writable static property or field
/// is set at once, anything else is an error in the script that assigned.</summary>
internal sealed class ClassNewIndexCallback(LuaState state, string typeName, MemberKeys<LuaCallback> keys)
    : LuaCallback(state, "newindex")
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (keys.Find(L, 2) is { } setter)
        {
            if (setter is SetterCallback property)
            {
                // the value is at 3 here; a bad one is worded as the setter's call with (value)
                var write = property.Member.Setter;
                try
                {
                    write(State, L, null, 3, 1);
                }
                catch (Exception e)
                {
                    if (e is LuaConversionException { StackIndex: 3 } c)
                        e = new LuaConversionException(1, c.Message);
                    throw new LuaBridgeException(CallbackRegistry.Describe(property, e, L));
                }
                return 0;
            }
            // a static event's assignment check takes (value); the nils keep the stack as the VM left it
            lua_remove(L, 1);
            lua_remove(L, 1);
            InstanceIndexCallback.Forward(setter, L);
            lua_pushnil(L);
            lua_pushnil(L);
            return 0;
        }
        throw new LuaBridgeException(
            $"cannot set '{InstanceIndexCallback.KeyText(L, 2)}' on {typeName} (no such writable static member)");
    }
}
