namespace Tidewater.Lua.Bridge;

/// <summary>The overloads sharing one Lua name.</summary>
internal sealed class MethodGroup(string name, Overload[] overloads, bool isInstance)
{
    internal string Name { get; } = name;
    internal Overload[] Overloads { get; } = overloads;
    internal bool IsInstance { get; } = isInstance;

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
