using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>The typed entry of an instance method of a class, called on self without parameters, no result (see <see cref="TypedCallback"/>).</summary>
internal sealed unsafe class TypedInstanceAction0(MethodCallback general, IntPtr method, Type selfType)
    : TypedCallback(general)
{
    private readonly delegate*<object, void> call = (delegate*<object, void>)method;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (State.Objects.GetSelf(L, 1, out var type) is { } self && ReferenceEquals(type, selfType))
        {
            call(self);
            return 0;
        }
        return General.Invoke(L);
    }
}
