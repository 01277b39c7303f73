namespace Tidewater.Host.DevConsole;

/// <summary>A REPL input's outcome and its text (results, error and traceback, or the reason).</summary>
public readonly record struct ReplResult(ReplOutcome Outcome, string Text);
