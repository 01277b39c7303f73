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
            if (Overloads.Length != 1 || !Overloads[0].IsFixedArity)
                return null;
            var letters = Overloads[0].Params.Select(p => LuaArgs.CheckedLetter(p.Type)).ToArray();
            if (!letters.Any(c => c != '-'))
                return null;
            return (IsInstance ? "-" : "") + new string(letters);
        }
    }

    /// <summary>Parameter count the Lua wrapper can fix (self included), or -1 for variable counts.</summary>
    internal int WrapperArity
    {
        get
        {
            var first = Overloads[0];
            if (Overloads.Any(o => !o.IsFixedArity || o.Params.Length != first.Params.Length))
                return -1;
            return first.Params.Length + (IsInstance ? 1 : 0);
        }
    }
}
