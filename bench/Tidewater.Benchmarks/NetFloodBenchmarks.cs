using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;
using Tidewater.Lua;

namespace Tidewater.Benchmarks;

/// <summary>The game-server read path at flood rate: a loopback server writes 1 KiB frames as fast as TCP takes
/// them and the main thread drains the out queue into a no-op Lua handler (Event.Brocast) through the event
/// pump's call by name, with the read path's back-pressure in force. One operation = one event delivered to Lua.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class NetFloodBenchmarks
{
    private const int PerOp = 20_000;

    private TcpListener listener = null!;
    private Thread server = null!;
    private readonly SemaphoreSlim go = new(0);
    private volatile bool stopping;
    private LuaState lua = null!;
    private MinaClient client = null!;
    private Counter counter = null!;

    /// <summary>Stands in for the event pump: counts, then calls Lua by name as it does.</summary>
    public sealed class Counter
    {
        public int Events;

        public void onEventBackFromServer(short eventid, int netCall, byte[] result)
        {
            Events++;
            LuaCalls.CallMethod("Event", "Brocast", "OnNetPacket", eventid, netCall, result);
        }

        public void onConnectStatus(bool ok)
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        lua.DoString("Event = { Brocast = function(name, id, call, payload) end }");
        LuaCalls.CallFunction = (name, args) =>
        {
            using var f = lua.GetFunction(name);
            return f?.Call(args);
        };
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        server = new Thread(Serve) { IsBackground = true };
        server.Start();
        MinaClient.app?.destroy();
        Event.clear();
        counter = new Counter();
        Event.registerOut("onEventBackFromServer", counter, nameof(Counter.onEventBackFromServer));
        Event.registerOut("onConnectStatus", counter, nameof(Counter.onConnectStatus));
        client = new MinaClient();
        client.ConnectServer("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        if (!SpinWait.SpinUntil(client.NetIsConnect, 5000))
            throw new InvalidOperationException("no connection");
    }

    private void Serve()
    {
        using var tcp = listener.AcceptTcpClient();
        tcp.NoDelay = true;
        var s = tcp.GetStream();
        var frame = new byte[12 + 1024];
        BinaryPrimitives.WriteInt32BigEndian(frame, 1024);
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(6), 2001);
        new Random(4).NextBytes(frame.AsSpan(12));
        frame[^1] = 1;
        var batch = new byte[frame.Length * 64];
        for (var i = 0; i < 64; i++)
            frame.CopyTo(batch, i * frame.Length);
        try
        {
            while (!stopping)
            {
                go.Wait();
                for (var sent = 0; sent < PerOp; sent += 64)
                    s.Write(batch, 0, Math.Min(64, PerOp - sent) * frame.Length);
            }
        }
        catch (IOException)
        {
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stopping = true;
        go.Release();
        client.destroy();
        Event.clear();
        LuaCalls.CallFunction = null;
        listener.Stop();
        lua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = PerOp)]
    public int FloodIntoLua()
    {
        counter.Events = 0;
        go.Release();
        while (counter.Events < PerOp)
            Event.processOutEvents();
        return counter.Events;
    }
}
