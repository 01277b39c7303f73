using Tidewater.DevServer;
using Tidewater.DevServer.Content;
using Tidewater.Host.Hosting;

namespace Tidewater.Desktop.App;

/// <summary>Starts the embedded back-end for the host: on the fixed ports the client's own addresses already point
/// at it; on free ports the host is told where each server listens.</summary>
public static class DevBackEnd
{
    /// <summary>A back-end factory for <see cref="HostOptions.BackEnd"/>; <paramref name="throttle"/> bytes a second slows the content server (0: full speed).</summary>
    public static Func<BackEndRequest, IHostBackEnd?> Factory(int throttle = 0) => request =>
    {
        // The servers start on a worker while the host builds: their ports listen already, and the game
        // first talks to them later (the translation client is pointed at its stand-in before that one serves).
        var servers = EmbeddedBackEnd.Open(request.UpdateTree, request.FreePorts, request.DataDirectory, throttle,
            t => Parlevo.GoogleTranslationSetting.UseLocalServices(t.HttpAddress, t.HttpsAddress, t.CertificatePin, t.Endpoints.ApiKey));
        return new LoopbackBackEnd<EmbeddedBackEnd>(servers, AddressesOf(servers, request.FreePorts));
    };

    /// <summary>Where the client reaches <paramref name="servers"/>: nothing to change on the fixed ports.</summary>
    public static ServiceAddresses AddressesOf(EmbeddedBackEnd servers, bool freePorts) => !freePorts
        ? ServiceAddresses.None
        : new ServiceAddresses(
            servers.ContentServerPort is { } content ? DevContentServer.UpdateUrlOf(content) : null,
            servers.GameServerPort is { } g ? new HostEndpoint("127.0.0.1", g) : null,
            servers.SocketServerPort is { } s ? new HostEndpoint("127.0.0.1", s) : null);
}
