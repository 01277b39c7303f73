namespace Tidewater.Lua.Bridge;

/// <summary>The overloads sharing one Lua name.</summary>
internal sealed class MethodGroup(string name, Overload[] overloads, bool isInstance)
{
    internal string Name { get; } = name;
    internal Overload[] Overloads { get; } = overloads;
    internal bool IsInstance { get; } = isInstance;

    /// <summary>
    /// For a single overload with a fixed parameter list of which some are numbers or booleans: the letters
    /// rt.wrapchecked tests, one per Lua argument (self included); otherwise null.
    /// </summary>
    internal string? Checks
    {
        get
        {
            if (Overloads.Length != 1 || !Overloads[0].IsFixedArity || HasExtraResults)
                return null;
            var letters = Overloads[0].Params.Select(p => LuaArgs.CheckedLetter(p.Type)).ToArray();
            if (!letters.Any(c => c != '-'))
                return null;
            return (IsInstance ? "-" : "") + new string(letters);
        }
    }

    /// <summary>Some overload returns out or ref parameters after its result.</summary>
    internal bool HasExtraResults => Overloads.Any(o => o.ByRefCount > 0);

    /// <summary>Some overload has out parameters, which Lua must not pass.</summary>
    internal bool HasOut => Overloads.Any(o => o.OutCount > 0);

    /// <summary>Parameter count the Lua wrapper can fix (self included), -1 for variable counts, or
    /// <see cref="LuaState.MultipleResults"/> when results beyond the first must be passed on.</summary>
    internal int WrapperArity
    {
        get
        {
            if (HasExtraResults)
                return LuaState.MultipleResults;
            var first = Overloads[0];
            if (Overloads.Any(o => !o.IsFixedArity || o.Params.Length != first.Params.Length))
                return -1;
            return first.Params.Length + (IsInstance ? 1 : 0);
        }
    }
}
