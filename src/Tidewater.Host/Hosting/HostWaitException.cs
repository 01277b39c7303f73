namespace Tidewater.Host.Hosting;

/// <summary>A labelled wait of the headless host that ran out of time; the message names the step and what the log said.</summary>
public sealed class HostWaitException(string label, string message) : TimeoutException(message)
{
    /// <summary>The label of the step that did not complete.</summary>
    public string Label { get; } = label;
}
