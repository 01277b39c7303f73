namespace Tidewater.Lua.Bridge;

/// <summary>A Lua value could not be converted to the host type asked for.</summary>
/// <remarks>Inside a host call it becomes "bad argument #n to 'name' (...)" in the calling script.</remarks>
public sealed class LuaConversionException(int stackIndex, string message) : Exception(message)
{
    /// <summary>Stack index of the offending value.</summary>
    public int StackIndex { get; } = stackIndex;
}
