using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of an instance method of a class, called on self with 2 parameters, one result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedInstanceCall2<TA, TB, TR>(MethodCallback general, IntPtr method, Type selfType)
    : TypedCallback(general)
    where TR : struct
{
    private readonly delegate*<object, TA, TB, TR> call = (delegate*<object, TA, TB, TR>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (State.Objects.GetSelf(L, 1, out var type) is { } self && ReferenceEquals(type, selfType)
            && TypedArgs.TryRead(State, L, 2, out TA a)
            && TypedArgs.TryRead(State, L, 3, out TB b))
        {
            return TypedArgs.Push(State, L, call(self, a, b));
        }
        return General.Invoke(L);
    }
}
