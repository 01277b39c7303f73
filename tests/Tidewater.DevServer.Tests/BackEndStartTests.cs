/*
 * Tests how the embedded back-end behaves around its start: ports can be read at once, early
 * connections are held until a server accepts, a failed server is dropped while the others run,
 * and disposal closes the listeners. Each test opens its own back-end on free ports, and the
 * first, third and fourth serve the temporary folder made for that test. The beforeTranslation
 * callback is the hook for acting between the translation ports being known and the service
 * accepting. Accepts then probes ports from outside to see whether a listener is really gone.
 */
using System.Net;
using System.Net.Sockets;
using Tidewater.DevServer.Account;
using Tidewater.DevServer.Content;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Tests;

/// <summary>The embedded back-end opened without waiting: ports known at once, the servers started on a worker.</summary>
public sealed class BackEndStartTests : IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string root = Directory.CreateTempSubdirectory("tidewater-backend-start-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder with this one
    /// list file in it.
    /// </summary>
    public BackEndStartTests() => File.WriteAllText(Path.Combine(root, "files.txt"), "lua/lua_update|abc|100\n");

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task The_content_port_is_known_before_the_server_serves_and_a_request_sent_to_it_at_once_is_answered()
    {
        using var servers = EmbeddedBackEnd.Open(root, freePorts: true);
        // The port is nullable. IsType fails on null and otherwise hands back the plain int.
        var port = Assert.IsType<int>(servers.ContentServerPort);
        // sent before anyone waits for the start
        var early = Http.GetAsync(DevContentServer.UpdateUrlOf(port) + "/files.txt");

        var answer = await early;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("lua/lua_update|abc|100\n", await answer.Content.ReadAsStringAsync());
        Assert.Equal(port, servers.Content!.Port);
        Assert.Equal(servers.GameServerPort, servers.Game!.Port);
        Assert.Equal(servers.SocketServerPort, servers.Socket!.Port);
    }

    [Fact]
    public async Task The_translation_client_is_set_up_before_the_stand_in_accepts_and_a_client_that_connected_meanwhile_is_served()
    {
        DevTranslationServices? seen = null;
        Task<HttpResponseMessage>? meanwhile = null;
        // No content root is given here, since just the translation services matter to this test.
        using var servers = EmbeddedBackEnd.Open(null, freePorts: true, beforeTranslation: t =>
        {
            seen = t;
            // nothing accepts yet: this waits in the backlog instead of being refused
            meanwhile = Http.GetAsync(t.HttpAddress + "/");
        });

        var services = servers.Translation;
        Assert.NotNull(services);
        Assert.Same(services, seen);
        Assert.StartsWith("sha256/", services!.CertificatePin, StringComparison.Ordinal);
        // the plain listener answers its start page with 404: the request reached the stand-in's own routes
        Assert.Equal(HttpStatusCode.NotFound, (await meanwhile!).StatusCode);
    }

    [Fact]
    public void A_web_server_that_fails_to_start_is_left_out_with_an_error_and_its_ports_are_closed()
    {
        // The sink has to be attached before Open, or an error logged during the start could be
        // missed.
        using var log = CapturingLogSink.AttachGlobal();
        DevTranslationServices? failed = null;
        using var servers = EmbeddedBackEnd.Open(root, freePorts: true, beforeTranslation: t =>
        {
            // The services are kept before the throw because servers.Translation is null
            // afterwards, and their ports are still needed for the probes below.
            failed = t;
            throw new InvalidOperationException("no client to point at it");
        });

        Assert.Null(servers.Translation);
        Assert.NotNull(servers.Content);
        Assert.NotNull(servers.Game);
        Assert.True(log.Contains(LogLevel.Error, "the translation services on 127.0.0.1:"));
        Assert.False(Accepts(failed!.HttpPort), "the plain listener's port still accepts");
        Assert.False(Accepts(failed.HttpsPort), "the secure listener's port still accepts");
    }

    [Fact]
    public void Disposed_while_starting_it_stops_every_server_it_started()
    {
        int content, game, socket;
        // Nothing in the block waits for the servers, so leaving it disposes the back-end while
        // the worker may still be starting them.
        using (var servers = EmbeddedBackEnd.Open(root, freePorts: true))
        {
            // read before the start is over: the ports are known at once
            content = servers.ContentServerPort!.Value;
            game = servers.GameServerPort!.Value;
            socket = servers.SocketServerPort!.Value;
        }

        Assert.All([content, game, socket], port => Assert.False(Accepts(port), $"port {port} still accepts after the back-end stopped"));
    }

    /// <summary>
    /// A connection succeeds as soon as the system completes the handshake, even if no code has
    /// accepted it yet. False therefore means that no listener is left on the port, not merely that
    /// the server is slow.
    /// </summary>
    private static bool Accepts(int port)
    {
        using var tcp = new TcpClient();
        try
        {
            tcp.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
