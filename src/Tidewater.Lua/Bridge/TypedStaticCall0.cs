using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of a static method without parameters, one result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedStaticCall0<TR>(MethodCallback general, IntPtr method)
    : TypedCallback(general)
    where TR : struct
{
    private readonly delegate*<TR> call = (delegate*<TR>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        return TypedArgs.Push(State, L, call());
    }
}
