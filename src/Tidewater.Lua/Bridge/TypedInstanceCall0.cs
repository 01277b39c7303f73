using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of an instance method of a class, called on self without parameters, one result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedInstanceCall0<TR>(MethodCallback general, IntPtr method, Type selfType)
    : TypedCallback(general)
    where TR : struct
{
    private readonly delegate*<object, TR> call = (delegate*<object, TR>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (State.Objects.GetSelf(L, 1, out var type) is { } self && ReferenceEquals(type, selfType))
        {
            return TypedArgs.Push(State, L, call(self));
        }
        return General.Invoke(L);
    }
}
