using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>
/// A method group whose overload choice is remembered per Lua-type combination (see <see cref="OverloadCache"/>),
/// where the raising entries exist: a call whose choice has a typed entry goes straight to it, any other to the
/// group's general entry. Fewer frames between LuaJIT and the member than the general entry's own lookup.
/// </summary>
internal sealed class OverloadedCallback(MethodCallback general, OverloadCache choices) : LuaCallback(general.State, general.Name)
{
    /// <summary>The group's general entry.</summary>
    internal MethodCallback General { get; } = general;

    internal override int SelfSlots => General.SelfSlots;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L) =>
        choices.TypedEntry(State, L, first) is { } entry ? entry.Invoke(L) : General.Invoke(L);

    private readonly int first = general.SelfSlots + 1;
}
