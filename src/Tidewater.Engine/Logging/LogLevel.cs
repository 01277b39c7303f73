namespace Tidewater.Engine.Logging;

/// <summary>The three levels of the host log.</summary>
public enum LogLevel
{
    /// <summary>An ordinary line: progress, state changes, diagnostics.</summary>
    Info = 0,

    /// <summary>Something went wrong but the host carries on as intended.</summary>
    Warning = 1,

    /// <summary>A failure that loses work or behaviour; smoke runs fail on these.</summary>
    Error = 2,
}
