using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of an instance method of a class, called on self with 3 parameters, no result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedInstanceAction3<TA, TB, TC>(MethodCallback general, IntPtr method, Type selfType)
    : TypedCallback(general)
{
    private readonly delegate*<object, TA, TB, TC, void> call = (delegate*<object, TA, TB, TC, void>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (State.Objects.GetSelf(L, 1, out var type) is { } self && ReferenceEquals(type, selfType)
            && TypedArgs.TryRead(State, L, 2, out TA a)
            && TypedArgs.TryRead(State, L, 3, out TB b)
            && TypedArgs.TryRead(State, L, 4, out TC c))
        {
            call(self, a, b, c);
            return 0;
        }
        return General.Invoke(L);
    }
}
