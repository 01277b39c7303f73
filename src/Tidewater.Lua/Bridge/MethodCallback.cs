using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>A method group (or constructors, or a delegate's Invoke) called from Lua.</summary>
internal sealed class MethodCallback : LuaCallback
{
    private readonly MethodGroup group;
    private readonly Overload? single;
    private readonly object? boundSelf;

    /// <param name="state">Owning state.</param>
    /// <param name="group">The overloads.</param>
    /// <param name="boundSelf">A fixed target (a host delegate exposed as a function), so self is not on the stack.</param>
    internal MethodCallback(LuaState state, MethodGroup group, object? boundSelf = null) : base(state, group.Name)
    {
        this.group = group;
        this.boundSelf = boundSelf;
        single = group.Overloads.Length == 1 ? group.Overloads[0] : null;
    }

    internal override int SelfSlots => group.IsInstance && boundSelf is null ? 1 : 0;

    internal override int Invoke(IntPtr L)
    {
        var top = lua_gettop(L);
        object? self = boundSelf;
        var first = 1;
        if (group.IsInstance && self is null)
        {
            self = State.Objects.Get(L, 1) ?? throw new LuaBridgeException(
                $"'{Name}' must be called on an object (use ':'), got {LuaMarshal.TypeName(L, 1)} as self");
            first = 2;
        }
        var count = top - first + 1;
        var o = single ?? OverloadResolver.Choose(State, L, group, first, count);
        return o.Invoker(State, L, self, first, count);
    }
}
