namespace Tidewater.Host.Framework;

/// <summary>A work item of the background worker: the event name and its parameters.</summary>
public class ThreadEvent
{
    public string? Key;
    public List<object?> evParams = new();
}
