namespace Tidewater.Host.Tests.Replay;

/// <summary>Tests that put a recorder or player in front of the main-thread queue, which every loop of the process shares.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReplayGateCollection
{
    public const string Name = "replay gate";
}
