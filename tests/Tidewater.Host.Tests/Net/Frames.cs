/*
 * Writes the length at offset 0, the compression flag at 5, the event id at 6 and the call number
 * at 8, then the payload; Concat joins such frames into a stream.
 */
using System.Buffers.Binary;

namespace Tidewater.Host.Tests.Net;

/// <summary>Builds server-to-client frames (12-byte big-endian header) for the tests.</summary>
internal static class Frames
{
    public static byte[] Response(short eventId, int netCall, byte[] payload, bool compressed = false, int? declaredLength = null)
    {
        var f = new byte[12 + payload.Length];
        // A declared length replaces the true one in the header alone, which lets a test build a
        // frame that lies about its size.
        BinaryPrimitives.WriteInt32BigEndian(f, declaredLength ?? payload.Length);
        // Sets the flag without compressing; the caller must pass bytes that are already gzipped
        // if they are to be unpacked.
        f[5] = compressed ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(6), eventId);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(8), netCall);
        payload.CopyTo(f, 12);
        return f;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
