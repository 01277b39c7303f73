/*
 * Checks ByteBuffer by a round trip. Run decodes the input into read operations, keeps each value
 * they give, writes the values to a second buffer in the same order and reads them again from a
 * third. A value that cannot be read back, or comes back different, raises FuzzCheckException.
 * Read and Write must agree on the operation numbers 0 to 7.
 */
using Tidewater.Host.Net;

namespace Tidewater.Fuzz.Targets;

/// <summary><see cref="ByteBuffer"/> reads of arbitrary bytes, each value written back and read again.
/// Input: one byte N, N operation bytes (low 3 bits pick the read), then the buffer contents.
/// Documented failure: <see cref="EndOfStreamException"/> when a read runs past the end.</summary>
internal sealed class ByteBufferTarget : IFuzzTarget
{
    public string Name => "byte-buffer";

    public void Run(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0)
            return;
        // Gives 0 to 32 operations, never more than the bytes that follow. For the input 7, 1, 6
        // it is min(7, 2) = 2, which leaves an empty buffer to read.
        var count = Math.Min(data[0] % 33, data.Length - 1);
        var ops = data.Slice(1, count).ToArray();
        var reader = new ByteBuffer(data[(1 + count)..].ToArray());
        var values = new List<(int Op, object Value)>();
        try
        {
            foreach (var op in ops)
                values.Add((op & 7, Read(reader, op & 7)));
        }
        catch (EndOfStreamException)
        {
            // the reads that succeeded are still checked below
        }
        finally
        {
            reader.Close();
        }

        var writer = new ByteBuffer();
        foreach (var (op, value) in values)
            Write(writer, op, value);
        var again = new ByteBuffer(writer.ToBytes());
        writer.Close();
        foreach (var (op, value) in values)
        {
            object back;
            try
            {
                back = Read(again, op);
            }
            catch (EndOfStreamException)
            {
                // Running out of data is acceptable only in the first pass; here the bytes came
                // from Write, so it becomes a finding.
                throw new FuzzCheckException($"a value read by operation {op} ({Describe(value)}) cannot be read back after writing it");
            }
            FuzzCheckException.That(Same(value, back), $"operation {op} read {Describe(value)}, wrote it, read back {Describe(back)}");
        }
        again.Close();
    }

    /// <summary>
    /// Each result is boxed as its own type, which the casts in Write rely on.
    /// </summary>
    private static object Read(ByteBuffer b, int op) => op switch
    {
        0 => b.ReadByte(),
        1 => b.ReadShort(),
        2 => b.ReadInt(),
        3 => b.ReadLong(),
        4 => b.ReadFloat(),
        5 => b.ReadDouble(),
        6 => b.ReadString(),
        _ => b.ReadBytes(),
    };

    private static void Write(ByteBuffer b, int op, object v)
    {
        switch (op)
        {
            case 0: b.WriteByte((byte)v); break;
            // A boxed short must be unboxed as short before it is converted; -1 becomes 65535 with
            // the same 16 bits.
            case 1: b.WriteShort((ushort)(short)v); break;
            case 2: b.WriteInt((int)v); break;
            case 3: b.WriteLong((long)v); break;
            case 4: b.WriteFloat((float)v); break;
            case 5: b.WriteDouble((double)v); break;
            case 6: b.WriteString((string)v); break;
            default: b.WriteBytes((byte[])v); break;
        }
    }

    /// <summary>
    /// Comparing bits tells 0 from -0 and requires a NaN to keep its exact pattern. Arrays are
    /// compared by content, since Equals would only compare references.
    /// </summary>
    private static bool Same(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        _ => a.Equals(b),
    };

    private static string Describe(object v) => v switch
    {
        string s => $"a string of {System.Text.Encoding.UTF8.GetByteCount(s)} bytes",
        byte[] b => $"a block of {b.Length} bytes",
        _ => v.ToString() ?? "",
    };
}
