using Tidewater.Lua.Native;
using Tidewater.Lua.Values;

namespace Tidewater.Lua.Bridge;

/// <summary>A struct's reads and writes for the typed entries (see <see cref="ValueSlot{T}"/>).</summary>
/// <typeparam name="T">The struct.</typeparam>
internal sealed class ConvertedValueSlot<T> : ValueSlot<T> where T : struct
{
    internal override bool TryRead(LuaState s, IntPtr L, int idx, out T value)
    {
        // a table only: a boxed struct in a userdata, and every wrong value, is the general reader's
        value = default;
        if (StackSlots.Tag(StackSlots.Bits(L, idx)) != StackSlots.TableTag || LuaValueConverters.Get<T>() is not { } c)
            return false;
        try
        {
            value = c.Read(new LuaStack(s, L), idx);
            return true;
        }
        catch (LuaConversionException)
        {
            // read again by the general entry, which words the error as it always has
            return false;
        }
    }

    internal override void Push(LuaState s, IntPtr L, T value) => LuaPush.PushValue(s, L, value);
}
