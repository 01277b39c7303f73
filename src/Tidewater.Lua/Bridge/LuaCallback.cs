namespace Tidewater.Lua.Bridge;

/// <summary>A host function reachable from Lua as a C closure whose upvalue is its registry slot.</summary>
internal abstract class LuaCallback(LuaState state, string name, bool typedProperty = false)
{
    internal LuaState State { get; } = state;

    /// <summary>A <see cref="TypedProperty"/>: tested with a field read where a type test would call a helper.</summary>
    internal bool IsTypedProperty { get; } = typedProperty;

    /// <summary>Slot in <see cref="CallbackRegistry"/>; 0 until first pushed.</summary>
    internal int Id { get; set; }

    /// <summary>Name used in error messages ("bad argument #1 to 'name'").</summary>
    internal string Name { get; } = name;

    /// <summary>Raises its errors in the caller itself instead of returning the error marker to a Lua
    /// wrapper; set when the closure is pushed without one.</summary>
    internal bool Raises { get; set; }

    /// <summary>For a callback that raises: the argument count a fixed-arity wrapper would have passed
    /// (missing ones as nil, extra ones dropped), or -1 to take the arguments as they come.</summary>
    internal int FixedArgs { get; set; } = -1;

    /// <summary>Stack slots before the first counted argument (1 for a method called with self).</summary>
    internal virtual int SelfSlots => 0;

    /// <summary>Runs the call; may throw (the dispatcher turns any exception into an error marker).</summary>
    internal abstract int Invoke(IntPtr L);
}
