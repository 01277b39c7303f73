namespace Tidewater.Engine.Loop;

/// <summary>
/// Names one result a worker hands to the main thread: <paramref name="Work"/> is taken on the main thread when
/// the work starts (so it counts the same way in every run of the same frames), <paramref name="Part"/> numbers
/// the reports of one piece of work in the order the worker makes them.
/// </summary>
public readonly record struct ResultTicket(long Work, int Part);
