namespace Tidewater.Host.Hosting;

/// <summary>
/// A back-end the host starts beside itself (the embedded dev servers) and stops at its shutdown, after the
/// client's connections are closed. The host only knows it through this interface, so the executable and the
/// end-to-end tests can hand in the same servers without the host referencing them.
/// </summary>
public interface IHostBackEnd : IDisposable
{
    /// <summary>Where the client reaches it; members left null keep the channel's and the scripts' addresses.</summary>
    ServiceAddresses Addresses { get; }
}
