using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of an instance method of a class, called on self with 1 parameter, one result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedInstanceCall1<TA, TR>(MethodCallback general, IntPtr method, Type selfType)
    : TypedCallback(general)
    where TR : struct
{
    private readonly delegate*<object, TA, TR> call = (delegate*<object, TA, TR>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (State.Objects.GetSelf(L, 1, out var type) is { } self && ReferenceEquals(type, selfType)
            && TypedArgs.TryRead(State, L, 2, out TA a))
        {
            return TypedArgs.Push(State, L, call(self, a));
        }
        return General.Invoke(L);
    }
}
