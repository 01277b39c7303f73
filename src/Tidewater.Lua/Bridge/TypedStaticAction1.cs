using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of a static method with 1 parameter, no result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedStaticAction1<TA>(MethodCallback general, IntPtr method)
    : TypedCallback(general)
{
    private readonly delegate*<TA, void> call = (delegate*<TA, void>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (TypedArgs.TryRead(State, L, 1, out TA a))
        {
            call(a);
            return 0;
        }
        return General.Invoke(L);
    }
}
