/*
 * Feeds length-prefixed messages to a SocketClient through OnReceive, with no real connection, and
 * checks what lands in the SocketChannel queue. Chunks picks where the byte stream is cut, and
 * Feed delivers the pieces and drains the queue into a list. The queue is static, so it is cleared
 * around each test and at the start of each Feed, and sampling stays on one thread.
 */
using CsCheck;
using Tidewater.Host.Net;

namespace Tidewater.Host.Tests.Net;

/// <summary>Framework socket messages fed in arbitrary chunkings are queued whole, in order, under their keys.</summary>
[Collection(NetCollection.Name)]
public sealed class SocketClientProperties : IDisposable
{
    public SocketClientProperties() => SocketChannel.Clear();

    public void Dispose() => SocketChannel.Clear();

    /// <summary>
    /// Turns random cut points into piece lengths that add up to length: for 10 and cuts 7, 3, 7
    /// the points are 0, 3, 7, 10 and the pieces 3, 4, 3. Length 0 leaves the single point 0, hence
    /// no pieces.
    /// </summary>
    private static Gen<int[]> Chunks(int length) => Gen.Int[1, Math.Max(1, length)].Array[0, 40]
        .Select(cuts => cuts.Select(c => Math.Min(c, length)).Append(0).Append(length).Distinct().Order().ToArray())
        .Select(points => points.Zip(points.Skip(1), (a, b) => b - a).ToArray());

    private static byte[] Frame(byte[] m) => [(byte)m.Length, (byte)(m.Length >> 8), .. m];

    private static List<(int Key, byte[] Bytes)> Feed(byte[] stream, int[] chunks)
    {
        SocketChannel.Clear();
        var socket = new SocketClient();
        socket.OnRegister();
        try
        {
            var at = 0;
            foreach (var n in chunks)
            {
                var piece = stream.AsSpan(at, n).ToArray();
                socket.OnReceive(piece, piece.Length);
                at += n;
            }
        }
        finally
        {
            // Runs even when OnReceive throws, so a failing sample does not leave its client
            // registered.
            socket.OnRemove();
        }
        var got = new List<(int, byte[])>();
        SocketChannel.DispatchQueued(p => got.Add((p.Key, p.Value.ToBytes())));
        return got;
    }

    [Fact]
    public void Any_chunking_queues_the_messages_that_were_sent()
    {
        var gen = Gen.Byte.Array[2, 600].Array[1, 8].SelectMany(messages =>
        {
            var stream = messages.SelectMany(Frame).ToArray();
            return Chunks(stream.Length).Select(chunks => (messages, stream, chunks));
        });
        gen.Sample(t =>
        {
            var got = Feed(t.stream, t.chunks);
            Assert.Equal(t.messages.Length, got.Count);
            for (var i = 0; i < got.Count; i++)
            {
                // The key is the first two bytes, low byte first and signed, so FF FF gives -1.
                Assert.Equal((short)(t.messages[i][0] | t.messages[i][1] << 8), got[i].Key);
                Assert.Equal(t.messages[i], got[i].Bytes);
            }
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Random_bytes_fail_only_as_a_message_without_its_key()
    {
        var gen = Gen.Byte.Array[0, 300].SelectMany(bytes => Chunks(bytes.Length).Select(chunks => (bytes, chunks)));
        gen.Sample(t =>
        {
            try
            {
                Feed(t.bytes, t.chunks);
            }
            catch (EndOfStreamException)
            {
                // a one-byte message cannot hold its 2-byte key
            }
        }, iter: 500, threads: 1);
    }
}
