using Tidewater.EndToEnd.Tests.Support;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Network;

/// <summary>
/// The framework socket channel drops under a running game and its server comes back on the same port: the
/// scripts retry on their own, with growing waits while the server is down, and greet it again once it is back.
/// </summary>
public sealed class SocketServerRestartTests
{
    [Fact]
    public void A_dropped_socket_channel_is_opened_again_by_the_scripts_once_its_server_returns()
    {
        using var host = Start();
        var servers = DevBackEnd.Of(host);
        UIComponent? home = null;
        host.RunUntil("the socket channel opens", () => (home = Screen("Home")) is not null && TextOf(home, "channel").Contains("socket channel open", StringComparison.Ordinal), 30);
        int connects = Count(host, "Network.OnSocket: connected");
        host.RunUntil("the server echoes the greeting", () => Echoes(host) >= 1, 10);
        int echoes = Echoes(host);

        servers.StopSocket();
        host.RunUntil("Home shows the channel closed", () => TextOf(home, "channel").Contains("socket channel closed", StringComparison.Ordinal), 10);

        // Refused attempts while the server is away, each waiting longer than the one before.
        host.RunUntil("two retries are scheduled", () => Count(host, "Network: socket channel reconnecting in") >= 2, 20);
        var waits = host.Log.Entries.Where(e => e.Message.StartsWith("Network: socket channel reconnecting in", StringComparison.Ordinal))
            .Select(e => int.Parse(e.Message.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal([1, 2], waits[..2]);

        servers.StartSocket();
        host.RunUntil("the channel opens again", () => Count(host, "Network.OnSocket: connected") > connects, 30);
        host.RunUntil("the greeting is echoed on the new channel", () => Echoes(host) > echoes, 10);
        Assert.Contains("socket channel open", TextOf(home, "channel"), StringComparison.Ordinal);
    }

    private static int Echoes(Tidewater.Host.Hosting.HeadlessHost host) =>
        host.Log.Entries.Count(e => e.Message.StartsWith("Network.OnSocket: ", StringComparison.Ordinal) && e.Message.Contains("hello from", StringComparison.Ordinal));

    private static int Count(Tidewater.Host.Hosting.HeadlessHost host, string prefix) =>
        host.Log.Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));
}
