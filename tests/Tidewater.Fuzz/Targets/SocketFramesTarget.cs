using Tidewater.Host.Net;

namespace Tidewater.Fuzz.Targets;

/// <summary>The framework socket stream (2-byte little-endian length, then a message starting with its key)
/// through <see cref="SocketClient.OnReceive"/>, read whole and in pieces; both reads must queue the same
/// messages. Documented failure: <see cref="EndOfStreamException"/> (a message too short for its key).</summary>
internal sealed class SocketFramesTarget : IFuzzTarget
{
    public string Name => "socket-frames";

    public void Run(ReadOnlySpan<byte> data)
    {
        var bytes = data.ToArray();
        var whole = Read(bytes, [bytes.Length]);
        var pieces = Read(bytes, Chunking.Sizes(bytes.Length));
        FuzzCheckException.That(whole.Error == pieces.Error, $"whole read error={whole.Error}, chunked error={pieces.Error}");
        FuzzCheckException.That(whole.Messages.Count == pieces.Messages.Count, $"whole read gave {whole.Messages.Count} messages, chunked {pieces.Messages.Count}");
        for (var i = 0; i < whole.Messages.Count; i++)
        {
            FuzzCheckException.That(whole.Messages[i].Key == pieces.Messages[i].Key, $"message {i} has key {whole.Messages[i].Key} whole, {pieces.Messages[i].Key} chunked");
            FuzzCheckException.That(whole.Messages[i].Bytes.AsSpan().SequenceEqual(pieces.Messages[i].Bytes), $"message {i} differs between whole and chunked reads");
        }
    }

    private static (List<(int Key, byte[] Bytes)> Messages, bool Error) Read(byte[] data, List<int> sizes)
    {
        SocketChannel.Clear();
        var socket = new SocketClient();
        socket.OnRegister();
        var error = false;
        try
        {
            var at = 0;
            var chunk = new byte[SocketClient.MAX_READ];
            foreach (var size in sizes)
            {
                // the socket hands over at most one read buffer at a time
                for (var done = 0; done < size;)
                {
                    var n = Math.Min(chunk.Length, size - done);
                    Array.Copy(data, at + done, chunk, 0, n);
                    socket.OnReceive(chunk, n);
                    done += n;
                }
                at += size;
            }
        }
        catch (EndOfStreamException)
        {
            error = true;
        }
        finally
        {
            socket.OnRemove();
        }
        var messages = new List<(int, byte[])>();
        SocketChannel.DispatchQueued(p => messages.Add((p.Key, p.Value.ToBytes())));
        return (messages, error);
    }
}
