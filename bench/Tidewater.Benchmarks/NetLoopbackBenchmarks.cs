/*
 * Times the game-server client against a small peer in the same process. Setup starts a listener
 * and a background thread running Serve, registers the Answers handlers, then connects the client.
 * RoundTrip sends a call and pumps the event queue until the handler has stored that call's id in
 * Last, the state that links the two.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Benchmarks;

/// <summary>Request/answer round trips of the game-server client over loopback: send a 64-byte request,
/// wait until its answer has been drained from the out queue. One op = one round trip.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class NetLoopbackBenchmarks
{
    private TcpListener listener = null!;
    private Thread peer = null!;
    private MinaClient client = null!;
    private Answers answers = null!;
    private readonly byte[] payload = Enumerable.Range(1, 64).Select(i => (byte)i).ToArray();

    public sealed class Answers
    {
        public volatile int Last;

        public void onEventBackFromServer(short eventid, int netCall, byte[] result) => Last = netCall;

        public void onConnectStatus(bool ok)
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port, so the listener must be started before
        // LocalEndpoint is read for the client.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        peer = new Thread(Serve) { IsBackground = true };
        peer.Start();
        MinaClient.app?.destroy();
        Event.clear();
        answers = new Answers();
        Event.registerOut("onEventBackFromServer", answers, nameof(Answers.onEventBackFromServer));
        Event.registerOut("onConnectStatus", answers, nameof(Answers.onConnectStatus));
        client = new MinaClient();
        client.ConnectServer("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        if (!SpinWait.SpinUntil(client.NetIsConnect, 5000))
            throw new InvalidOperationException("no connection");
    }

    // a minimal peer: answers every request with its event id, call id and payload
    private void Serve()
    {
        using var tcp = listener.AcceptTcpClient();
        // Without this, Nagle's algorithm could hold back small answers and add its delay to the
        // timing.
        tcp.NoDelay = true;
        var s = tcp.GetStream();
        var head = new byte[20];
        try
        {
            while (true)
            {
                s.ReadExactly(head);
                // The length counts the payload only: for 64 bytes the peer reads 20 + 64 and
                // writes 12 + 64 = 76.
                var len = BinaryPrimitives.ReadInt32BigEndian(head);
                var frame = new byte[12 + len];
                s.ReadExactly(frame.AsSpan(12));
                BinaryPrimitives.WriteInt32BigEndian(frame, len);
                // Bytes 6 to 11 go back unchanged, so the answer carries its request's ids; bytes
                // 4 and 5 stay zero.
                head.AsSpan(6, 6).CopyTo(frame.AsSpan(6));
                s.Write(frame);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException)
        {
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closing the connection ends the peer's blocked read with an exception, which Serve
        // catches to finish its thread.
        client.destroy();
        Event.clear();
        listener.Stop();
    }

    [Benchmark]
    public int RoundTrip()
    {
        var call = client.SendClientCall(1002, payload);
        while (answers.Last != call)
            Event.processOutEvents();
        return call;
    }
}
