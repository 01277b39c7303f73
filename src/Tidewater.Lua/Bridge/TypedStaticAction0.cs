using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of a static method without parameters, no result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedStaticAction0(MethodCallback general, IntPtr method)
    : TypedCallback(general)
{
    private readonly delegate*<void> call = (delegate*<void>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        call();
        return 0;
    }
}
