namespace Tidewater.Host.DevConsole;

/// <summary>What became of a REPL input.</summary>
public enum ReplOutcome
{
    /// <summary>Ran; the text is the dump of its results (empty without results).</summary>
    Ok,

    /// <summary>Raised; the text is the error with its traceback.</summary>
    Error,

    /// <summary>Ran past the time limit and was stopped.</summary>
    Interrupted,

    /// <summary>Does not compile; the text is the message.</summary>
    SyntaxError,

    /// <summary>Not finished yet (a block is open); more lines are awaited.</summary>
    Incomplete,

    /// <summary>Not run at all (too long, or no Lua state).</summary>
    Refused,
}
