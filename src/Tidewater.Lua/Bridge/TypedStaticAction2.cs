using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of a static method with 2 parameters, no result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedStaticAction2<TA, TB>(MethodCallback general, IntPtr method)
    : TypedCallback(general)
{
    private readonly delegate*<TA, TB, void> call = (delegate*<TA, TB, void>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (TypedArgs.TryRead(State, L, 1, out TA a)
            && TypedArgs.TryRead(State, L, 2, out TB b))
        {
            call(a, b);
            return 0;
        }
        return General.Invoke(L);
    }
}
