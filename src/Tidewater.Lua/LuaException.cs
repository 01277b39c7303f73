namespace Tidewater.Lua;

/// <summary>An error raised by Lua code (or by loading a chunk), with the Lua message and traceback.</summary>
public class LuaException : Exception
{
    /// <summary>Creates the exception from a Lua error message and an optional traceback.</summary>
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua stack traceback at the point of the error ("stack traceback: ..."), when known.</summary>
    public string? LuaTraceback { get; }

    /// <inheritdoc />
    public override string ToString() =>
        LuaTraceback is null ? base.ToString() : $"{GetType().FullName}: {Message}\n{LuaTraceback}\n{StackTrace}";
}
