using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of a static method with 3 parameters, no result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedStaticAction3<TA, TB, TC>(MethodCallback general, IntPtr method)
    : TypedCallback(general)
{
    private readonly delegate*<TA, TB, TC, void> call = (delegate*<TA, TB, TC, void>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (TypedArgs.TryRead(State, L, 1, out TA a)
            && TypedArgs.TryRead(State, L, 2, out TB b)
            && TypedArgs.TryRead(State, L, 3, out TC c))
        {
            call(a, b, c);
            return 0;
        }
        return General.Invoke(L);
    }
}
