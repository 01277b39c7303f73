using Tidewater.DevServer;
using Tidewater.DevServer.Content;
using Tidewater.Host.Hosting;

namespace Tidewater.EndToEnd.Tests.Support;

/// <summary>The embedded back-end as the tests' hosts start it: on free loopback ports, the client pointed at them.</summary>
internal static class DevBackEnd
{
    /// <summary>A back-end factory for <see cref="HostOptions.BackEnd"/>; <paramref name="throttle"/> bytes a second slows the content server.</summary>
    public static Func<BackEndRequest, IHostBackEnd?> Factory(int throttle = 0) => request =>
    {
        // The servers start on a worker while the host builds: their ports listen already, and the game
        // first talks to them later (the translation client is pointed at its stand-in before that one serves).
        var servers = EmbeddedBackEnd.Open(request.UpdateTree, request.FreePorts, request.DataDirectory, throttle,
            t => Parlevo.GoogleTranslationSetting.UseLocalServices(t.HttpAddress, t.HttpsAddress, t.CertificatePin, t.Endpoints.ApiKey));
        return new LoopbackBackEnd<EmbeddedBackEnd>(servers, AddressesOf(servers));
    };

    /// <summary>Where the client reaches <paramref name="servers"/>.</summary>
    public static ServiceAddresses AddressesOf(EmbeddedBackEnd servers) => new(
        servers.ContentServerPort is { } content ? DevContentServer.UpdateUrlOf(content) : null,
        servers.GameServerPort is { } g ? new HostEndpoint("127.0.0.1", g) : null,
        servers.SocketServerPort is { } s ? new HostEndpoint("127.0.0.1", s) : null);

    /// <summary>The servers of the back-end <paramref name="host"/> started.</summary>
    public static EmbeddedBackEnd Of(HeadlessHost host) =>
        (host.BackEnd as LoopbackBackEnd<EmbeddedBackEnd>)?.Servers ?? throw new InvalidOperationException("the host started no embedded back-end");
}
