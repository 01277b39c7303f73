using Tidewater.DevServer;
using Tidewater.Host.Hosting;

namespace Tidewater.Desktop.App;

/// <summary>Starts the embedded back-end for the host: on the fixed ports the client's own addresses already point
/// at it; on free ports the host is told where each server listens.</summary>
public static class DevBackEnd
{
    /// <summary>A back-end factory for <see cref="HostOptions.BackEnd"/>; <paramref name="throttle"/> bytes a second slows the content server (0: full speed).</summary>
    public static Func<BackEndRequest, IHostBackEnd?> Factory(int throttle = 0) => request =>
    {
        var servers = EmbeddedBackEnd.Start(request.UpdateTree, request.FreePorts, request.DataDirectory);
        if (throttle > 0 && servers.Content is { } content) content.ThrottleBytesPerSecond = throttle;
        if (servers.Translation is { } t)
            Parlevo.GoogleTranslationSetting.UseLocalServices(t.HttpAddress, t.HttpsAddress, t.CertificatePin, t.Endpoints.ApiKey);
        return new LoopbackBackEnd<EmbeddedBackEnd>(servers, AddressesOf(servers, request.FreePorts));
    };

    /// <summary>Where the client reaches <paramref name="servers"/>: nothing to change on the fixed ports.</summary>
    public static ServiceAddresses AddressesOf(EmbeddedBackEnd servers, bool freePorts) => !freePorts
        ? ServiceAddresses.None
        : new ServiceAddresses(
            servers.Content?.UpdateUrl(),
            servers.Game is { } g ? new HostEndpoint("127.0.0.1", g.Port) : null,
            servers.Socket is { } s ? new HostEndpoint("127.0.0.1", s.Port) : null);
}
