namespace Tidewater.Host.Tests.Net;

/// <summary>The network event queue and the client instance are process-wide: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "network queue";
}
