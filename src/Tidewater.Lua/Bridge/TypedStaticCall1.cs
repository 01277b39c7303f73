using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of a static method with 1 parameter, one result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedStaticCall1<TA, TR>(MethodCallback general, IntPtr method)
    : TypedCallback(general)
    where TR : struct
{
    private readonly delegate*<TA, TR> call = (delegate*<TA, TR>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (TypedArgs.TryRead(State, L, 1, out TA a))
        {
            return TypedArgs.Push(State, L, call(a));
        }
        return General.Invoke(L);
    }
}
