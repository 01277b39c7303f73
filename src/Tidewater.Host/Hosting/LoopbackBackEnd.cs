namespace Tidewater.Host.Hosting;

/// <summary>Any set of servers the host can stop, with the addresses the client reaches them on.</summary>
/// <typeparam name="TServers">The servers (the embedded dev back-end, a test's own).</typeparam>
public sealed class LoopbackBackEnd<TServers>(TServers servers, ServiceAddresses addresses) : IHostBackEnd
    where TServers : class, IDisposable
{
    /// <summary>The servers themselves, for a caller that knows their type.</summary>
    public TServers Servers { get; } = servers;

    /// <inheritdoc />
    public ServiceAddresses Addresses { get; } = addresses;

    /// <summary>Stops the servers.</summary>
    public void Dispose() => Servers.Dispose();
}
