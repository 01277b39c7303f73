using System.IO.Compression;
using Tidewater.Host.Net.Compression;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Fuzz.Targets;

/// <summary>One gzip member as a frame payload, gunzipped by <see cref="GzipInflater"/> twice: by the managed
/// decoder alone and with every member through libdeflate (when it loads). What the managed decoder accepts,
/// the system's gunzip must read to the same bytes; each inflater must then still inflate a good member.
/// Documented failure: <see cref="InvalidDataException"/> whose message starts with "bad frame".</summary>
internal sealed class GzipTarget : IFuzzTarget
{
    private const int MaxOutput = 1 << 20;

    private static readonly byte[] Good = [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7 % 251))];
    private static readonly byte[] GoodMember = MinaClient.Gzip(Good);
    private static readonly GzipInflater Managed = new(MaxOutput, useNative: false);
    private static readonly GzipInflater Native = new(MaxOutput, useNative: true, nativeFrom: 0);

    public string Name => "gzip";

    public void Run(ReadOnlySpan<byte> data)
    {
        var managed = Inflate(Managed, data);
        Inflate(Native, data);
        if (managed is not null)
        {
            using var reference = new MemoryStream();
            using (var gz = new GZipStream(new MemoryStream(data.ToArray()), CompressionMode.Decompress))
                gz.CopyTo(reference);
            FuzzCheckException.That(reference.ToArray().AsSpan().SequenceEqual(managed),
                $"the managed decoder gave {managed.Length} bytes, the system's gunzip {reference.Length} others");
        }
        foreach (var g in new[] { Managed, Native })
            FuzzCheckException.That(g.Inflate(GoodMember).SequenceEqual(Good), "a good member inflated wrong after the input");
    }

    private static byte[]? Inflate(GzipInflater g, ReadOnlySpan<byte> data)
    {
        try
        {
            return g.Inflate(data).ToArray();
        }
        catch (InvalidDataException e)
        {
            FuzzCheckException.That(e.Message.StartsWith("bad frame", StringComparison.Ordinal), "a refusal without the frame prefix: " + e.Message);
            return null;
        }
    }
}
