using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of a static method with 2 parameters, one result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedStaticCall2<TA, TB, TR>(MethodCallback general, IntPtr method)
    : TypedCallback(general)
    where TR : struct
{
    private readonly delegate*<TA, TB, TR> call = (delegate*<TA, TB, TR>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (TypedArgs.TryRead(State, L, 1, out TA a)
            && TypedArgs.TryRead(State, L, 2, out TB b))
        {
            return TypedArgs.Push(State, L, call(a, b));
        }
        return General.Invoke(L);
    }
}
