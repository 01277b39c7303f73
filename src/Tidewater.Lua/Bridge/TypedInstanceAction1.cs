using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of an instance method of a class, called on self with 1 parameter, no result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedInstanceAction1<TA>(MethodCallback general, IntPtr method, Type selfType)
    : TypedCallback(general)
{
    private readonly delegate*<object, TA, void> call = (delegate*<object, TA, void>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (State.Objects.GetSelf(L, 1, out var type) is { } self && ReferenceEquals(type, selfType)
            && TypedArgs.TryRead(State, L, 2, out TA a))
        {
            call(self, a);
            return 0;
        }
        return General.Invoke(L);
    }
}
