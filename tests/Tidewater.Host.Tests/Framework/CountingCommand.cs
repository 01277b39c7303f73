using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests.Framework;

/// <summary>Counts executions and remembers the instances, to show each message gets a fresh command.</summary>
public sealed class CountingCommand : ControllerCommand
{
    public static readonly List<(CountingCommand Command, IMessage Message)> Runs = new();

    public override void Execute(IMessage message) => Runs.Add((this, message));
}
