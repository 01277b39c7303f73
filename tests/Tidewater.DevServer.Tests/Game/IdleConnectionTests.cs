using System.Buffers.Binary;
using System.Net.Sockets;
using Tidewater.DevServer.Game;

namespace Tidewater.DevServer.Tests.Game;

public sealed class IdleConnectionTests
{
    [Fact]
    public void Clients_that_announce_large_requests_and_send_little_cost_what_they_sent()
    {
        using var server = DevGameServer.Start(0);
        var clients = new List<TcpClient>();
        try
        {
            // settle the server's own start-up allocations first
            var head = new byte[GameFrame.RequestHeadSize];
            BinaryPrimitives.WriteInt32BigEndian(head, 16 * 1024 * 1024);
            GC.Collect();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < 20; i++)
            {
                var c = new TcpClient();
                c.Connect("127.0.0.1", server.Port);
                c.GetStream().Write(head);
                c.GetStream().Write(new byte[100]);
                clients.Add(c);
            }
            Assert.True(SpinWait.SpinUntil(() => server.ActiveConnections == 20, TimeSpan.FromSeconds(10)));
            // the reads of the 100 bytes have landed once the server waits for more; give them a moment
            Thread.Sleep(200);
            var grown = GC.GetTotalAllocatedBytes(precise: true) - before;
            // announced: 20 x 16 MiB = 320 MiB; received: 20 x 120 bytes
            Assert.True(grown < 8 * 1024 * 1024, "allocated " + grown + " bytes for 20 idle clients");
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }
}
