/*
 * Checks that HttpWarmUp.Start returns null for an address it cannot warm up over HTTP, and
 * otherwise a task that completes even when the exchange fails. The failures are real ones on
 * loopback sockets: one server hangs up after reading the request, the other is gone before the
 * connection is made.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tidewater.Host.Resources.Update;

namespace Tidewater.Host.Tests.Resources.Update;

public sealed class HttpWarmUpTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/dev/update")]
    [InlineData("file:///tmp/update")]
    [InlineData("/dev/update")]
    public void Asks_nothing_of_an_address_that_is_not_http(string? url)
    {
        Assert.Null(HttpWarmUp.Start(url));
    }

    [Fact]
    public async Task Sends_one_head_request_to_the_update_address_and_ends_quietly_when_the_answer_is_cut()
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var warm = HttpWarmUp.Start($"http://127.0.0.1:{port}/dev/update");
            Assert.NotNull(warm);
            using (var client = await listener.AcceptTcpClientAsync())
            {
                var buffer = new byte[256];
                // The expected request line is 25 bytes, so it fits the buffer even if the headers
                // are cut off.
                int n = await client.GetStream().ReadAsync(buffer);
                Assert.StartsWith("HEAD /dev/update HTTP/1.1", Encoding.ASCII.GetString(buffer, 0, n), StringComparison.Ordinal);
            }
            // the connection closed without an answer: the warm-up still completes without a fault
            await warm;
            Assert.True(warm.IsCompletedSuccessfully);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task Completes_without_a_fault_when_nothing_listens()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Leaves a port number that was just in use but now has no listener.
        listener.Stop();
        var warm = HttpWarmUp.Start($"http://127.0.0.1:{port}/dev/update");
        Assert.NotNull(warm);
        await warm;
        Assert.True(warm.IsCompletedSuccessfully);
    }
}
