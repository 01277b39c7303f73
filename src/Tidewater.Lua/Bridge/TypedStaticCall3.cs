using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of a static method with 3 parameters, one result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedStaticCall3<TA, TB, TC, TR>(MethodCallback general, IntPtr method)
    : TypedCallback(general)
    where TR : struct
{
    private readonly delegate*<TA, TB, TC, TR> call = (delegate*<TA, TB, TC, TR>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (TypedArgs.TryRead(State, L, 1, out TA a)
            && TypedArgs.TryRead(State, L, 2, out TB b)
            && TypedArgs.TryRead(State, L, 3, out TC c))
        {
            return TypedArgs.Push(State, L, call(a, b, c));
        }
        return General.Invoke(L);
    }
}
