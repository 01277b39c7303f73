using System.Runtime.CompilerServices;
using Tidewater.Lua.Native;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>
/// The overload choice of a group whose choice depends only on the Lua types of its arguments (and on
/// whether a number is whole), remembered per combination: after the first call with a combination, the
/// choice is one <c>lua_type</c> per argument and an array read.
/// </summary>
/// <remarks>
/// The remembered overload is the one the resolver chose for that combination, so every call picks what
/// the resolver would. Its arguments are then read by the entry that trusts the number and boolean types
/// the choice has tested (a number parameter only ever accepts a Lua number).
/// </remarks>
internal sealed class OverloadCache
{
    private const int Bits = 4;
    private const int Whole = 10; // a number with no fraction; the other codes are lua_type + 1
    private const int Unremembered = -1; // a whole number some integer parameter cannot hold: chosen every call

    private readonly MethodGroup group;
    private readonly bool[] wholeMatters;
    private readonly IntegerRange[] wholeRange; // the whole numbers every integer parameter at a position holds
    private Overload?[]? chosen; // made on the first call: 16, 256 or 4,096 slots
    private LuaCallback?[]? typed; // the typed entries of the chosen overloads, where they have one

    private OverloadCache(MethodGroup group, int arity)
    {
        this.group = group;
        Arity = arity;
        wholeMatters = new bool[arity];
        wholeRange = new IntegerRange[arity];
        for (var i = 0; i < arity; i++)
        {
            wholeMatters[i] = group.Overloads.Any(o => o.Params[i].Kind == ArgKind.Integer);
            wholeRange[i] = group.Overloads.Where(o => o.Params[i].Kind == ArgKind.Integer)
                .Aggregate(IntegerRange.Any, (r, o) => r.And(IntegerRange.Of(o.Params[i].Type)));
        }
    }

    /// <summary>The argument count every overload takes.</summary>
    internal int Arity { get; }

    /// <summary>A cache for the group, or null when its choice looks at more than the Lua types.</summary>
    internal static OverloadCache? For(MethodGroup group)
    {
        var overloads = group.Overloads;
        if (overloads.Length < 2 || group.HasExtraResults || group.HasOut)
            return null;
        var arity = overloads[0].Params.Length;
        if (arity is < 1 or > 3 || overloads.Any(o => !o.IsFixedArity || o.Params.Length != arity))
            return null;
        return overloads.All(o => o.Params.All(p => ByTypeOnly(p.Kind))) ? new OverloadCache(group, arity) : null;
    }

    private static bool ByTypeOnly(ArgKind k) => k is ArgKind.Integer or ArgKind.Float or ArgKind.Boolean or
        ArgKind.String or ArgKind.Char or ArgKind.Bytes or ArgKind.Enum or ArgKind.Function or ArgKind.Table or ArgKind.Object;

    /// <summary>Calls the overload for the <see cref="Arity"/> arguments from <paramref name="first"/>.</summary>
    internal int Call(LuaState s, IntPtr L, object? self, int first)
    {
        var key = Choose(s, L, first, out var o);
        if (key == Unremembered)
            return o.CheckedInvoker(s, L, self, first, Arity);
        // the typed entry reads the arguments where the group's call has them (self, when there is one, at 1)
        if (typed?[key] is { } entry)
            return entry.Invoke(L);
        return o.CheckedInvoker(s, L, self, first, Arity);
    }

    /// <summary>The typed entry of the overload the arguments from <paramref name="first"/> choose, or null
    /// when that overload has none (its general call is then <see cref="Call"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal LuaCallback? TypedEntry(LuaState s, IntPtr L, int first)
    {
        var key = Key(L, first);
        if (key == Unremembered)
            return null;
        // a combination seen before with a typed choice needs nothing else
        if (typed is { } entries && entries[key] is { } entry)
            return entry;
        Chosen(s, L, first, key);
        return typed?[key];
    }

    private int Choose(LuaState s, IntPtr L, int first, out Overload chosenOverload)
    {
        var key = Key(L, first);
        chosenOverload = key == Unremembered ? OverloadResolver.Choose(s, L, group, first, Arity) : Chosen(s, L, first, key);
        return key;
    }

    // the combination of the arguments' Lua types (numbers split into whole and fractional where it matters;
    // a whole number outside an integer parameter's range has no combination of its own)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Key(IntPtr L, int first)
    {
        // one argument whose numbers need no split: its type is the key
        if (Arity == 1 && !wholeMatters[0] && StackSlots.Available && first > 0)
            return StackSlots.TypeOf(L, first) + 1;
        var key = 0;
        var inPlace = StackSlots.Available && first > 0;
        for (var i = 0; i < Arity; i++)
        {
            var t = (inPlace ? StackSlots.TypeOf(L, first + i) : lua_type(L, first + i)) + 1;
            if (t == LUA_TNUMBER + 1 && wholeMatters[i])
            {
                var d = inPlace ? BitConverter.Int64BitsToDouble(StackSlots.Bits(L, first + i)) : lua_tonumber(L, first + i);
                if (d == Math.Floor(d))
                {
                    if (!wholeRange[i].Holds(d))
                        return Unremembered;
                    t = Whole;
                }
            }
            key = (key << Bits) | t;
        }
        return key;
    }

    // the overload the resolver chose for the combination, chosen on its first call
    private Overload Chosen(LuaState s, IntPtr L, int first, int key)
    {
        var table = chosen ??= new Overload?[1 << (Bits * Arity)];
        var o = table[key];
        if (o is null)
        {
            table[key] = o = OverloadResolver.Choose(s, L, group, first, Arity);
            if (s.DirectRaise)
                (typed ??= new LuaCallback?[table.Length])[key] = Typed(s, o);
        }
        return o;
    }

    // the chosen overload's typed entry, if it has one, with that overload alone as its general entry
    private LuaCallback? Typed(LuaState s, Overload o)
    {
        var single = new MethodGroup(group.Name, [o], group.IsInstance);
        var general = new MethodCallback(s, single) { Raises = true, FixedArgs = Arity + (group.IsInstance ? 1 : 0) };
        return TypedCallback.For(general, single);
    }
}
