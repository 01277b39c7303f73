using System.Runtime.CompilerServices;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>A method group (or constructors, or a delegate's Invoke) called from Lua.</summary>
internal sealed class MethodCallback : LuaCallback
{
    private readonly MethodGroup group;
    private readonly Overload? single;
    private readonly object? boundSelf;
    private readonly bool selfOnStack;
    private readonly bool needsCount;
    private readonly bool typesChecked;
    private readonly OverloadCache? choices;
    private Invoker? invoker;

    /// <param name="state">Owning state.</param>
    /// <param name="group">The overloads.</param>
    /// <param name="boundSelf">A fixed target (a host delegate exposed as a function), so self is not on the stack.</param>
    /// <param name="typesChecked">Reached only through rt.wrapchecked (see <see cref="MethodGroup.Checks"/>).</param>
    internal MethodCallback(LuaState state, MethodGroup group, object? boundSelf = null, bool typesChecked = false) : base(state, group.Name)
    {
        this.group = group;
        this.boundSelf = boundSelf;
        single = group.Overloads.Length == 1 ? group.Overloads[0] : null;
        // compiled on the first call, not here: most exported members are never called in a session
        this.typesChecked = typesChecked;
        selfOnStack = group.IsInstance && boundSelf is null;
        // one overload with only required parameters never looks at the count, so the call skips lua_gettop
        needsCount = single is not { IsFixedArity: true, OutCount: 0 };
        choices = OverloadCache.For(group);
    }

    /// <summary>The remembered overload choices, for a group that has them.</summary>
    internal OverloadCache? Choices => choices;

    private Invoker SingleInvoker() => invoker = typesChecked ? single!.CheckedInvoker : single!.Invoker;

    internal override int SelfSlots => selfOnStack ? 1 : 0;

    private LuaBridgeException TooManyForOut(Overload o, int count) => new(
        $"'{Name}' takes {(o.Required == o.Params.Length ? o.Required : $"{o.Required} to {o.Params.Length}")} argument(s), got {count}: " +
        $"its {o.OutCount} out parameter(s) come back as results and are not passed");

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        object? self = boundSelf;
        var first = 1;
        if (selfOnStack)
        {
            self = State.Objects.GetSelf(L, 1) ?? throw new LuaBridgeException(
                $"'{Name}' must be called on an object (use ':'), got {LuaMarshal.TypeName(L, 1)} as self");
            first = 2;
        }
        return Call(L, self, first);
    }

    /// <summary>The call with self resolved and the first argument at <paramref name="first"/>.</summary>
    internal int Call(IntPtr L, object? self, int first)
    {
        if (!needsCount)
            return (invoker ?? SingleInvoker())(State, L, self, first, single!.Params.Length);
        // a fixed-arity call counts its parameters, as a wrapper passing exactly those did: missing ones
        // read as nil, extra ones are never looked at
        var count = (FixedArgs >= 0 ? FixedArgs : lua_gettop(L)) - first + 1;
        if (choices is not null && count == choices.Arity)
            return choices.Call(State, L, self, first);
        if (single is not null && !single.Accepts(count) && group.HasOut)
            throw TooManyForOut(single, count);
        var o = single ?? OverloadResolver.Choose(State, L, group, first, count);
        return o.Invoker(State, L, self, first, count);
    }
}
