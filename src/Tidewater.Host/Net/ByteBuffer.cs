using System.Text;

namespace Tidewater.Host.Net;

/// <summary>Typed writer and reader of the framework socket channel, also used by Lua. Integers are
/// little-endian; floats and doubles are big-endian; strings carry a 2-byte length, byte blocks a 4-byte one.</summary>
public sealed class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    /// <summary>An empty buffer for writing.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A buffer reading <paramref name="data"/> from its start (without data: an empty buffer for writing).</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is not null)
        {
            stream = new MemoryStream(data, writable: false);
            reader = new BinaryReader(stream);
        }
        else
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
    }

    /// <summary>True for a buffer made for writing.</summary>
    internal bool IsWritable => writer is not null;

    /// <summary>How far a reading buffer has been read.</summary>
    internal long ReadPosition => reader is not null && stream is not null ? stream.Position : 0;

    /// <summary>A buffer as a recorded run handed it to Lua: for writing, or reading <paramref name="bytes"/> from <paramref name="offset"/>.</summary>
    internal static ByteBuffer Replayed(bool writable, byte[] bytes, int offset)
    {
        if (writable) return new ByteBuffer();
        var b = new ByteBuffer(bytes);
        b.stream!.Position = offset;
        return b;
    }

    private BinaryWriter W => writer ?? throw new InvalidOperationException("this ByteBuffer is not for writing");

    private BinaryReader R => reader ?? throw new InvalidOperationException("this ByteBuffer is not for reading");

    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    public void WriteByte(byte v) => W.Write(v);

    public void WriteInt(int v) => W.Write(v);

    public void WriteShort(ushort v) => W.Write(v);

    public void WriteLong(long v) => W.Write(v);

    public void WriteFloat(float v)
    {
        var b = BitConverter.GetBytes(v);
        if (BitConverter.IsLittleEndian)
            Array.Reverse(b);
        W.Write(b);
    }

    public void WriteDouble(double v)
    {
        var b = BitConverter.GetBytes(v);
        if (BitConverter.IsLittleEndian)
            Array.Reverse(b);
        W.Write(b);
    }

    /// <summary>Writes the UTF-8 bytes after their 2-byte little-endian length.</summary>
    /// <exception cref="ArgumentException">More than 65,535 bytes: the length field cannot hold it.</exception>
    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException("WriteString: " + bytes.Length + " bytes do not fit the 2-byte length (at most 65535)", nameof(v));
        W.Write((ushort)bytes.Length);
        W.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        v ??= [];
        W.Write(v.Length);
        W.Write(v);
    }

    /// <summary>Writes a Lua byte string like <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => R.ReadByte();

    public int ReadInt() => R.ReadInt32();

    public short ReadShort() => R.ReadInt16();

    public long ReadLong() => R.ReadInt64();

    public float ReadFloat()
    {
        var b = R.ReadBytes(4);
        if (b.Length < 4)
            throw new EndOfStreamException();
        if (BitConverter.IsLittleEndian)
            Array.Reverse(b);
        return BitConverter.ToSingle(b, 0);
    }

    public double ReadDouble()
    {
        var b = R.ReadBytes(8);
        if (b.Length < 8)
            throw new EndOfStreamException();
        if (BitConverter.IsLittleEndian)
            Array.Reverse(b);
        return BitConverter.ToDouble(b, 0);
    }

    /// <summary>Reads a string written by <see cref="WriteString"/>; the length is unsigned, so strings of
    /// 32,768 to 65,535 bytes read back too.</summary>
    public string ReadString()
    {
        int len = R.ReadUInt16();
        return Encoding.UTF8.GetString(ReadBlock(len));
    }

    public byte[] ReadBytes() => ReadBlock(R.ReadInt32());

    /// <summary>Reads a block written by <see cref="WriteBuffer"/>; Lua gets it as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Bytes in the buffer (written so far, or received); 0 once closed.</summary>
    public long Length
    {
        get
        {
            writer?.Flush();
            return stream?.Length ?? 0;
        }
    }

    /// <summary>Every byte written so far.</summary>
    public byte[] ToBytes()
    {
        writer?.Flush();
        return stream?.ToArray() ?? [];
    }

    public void Flush() => writer?.Flush();

    // a length read off the wire must not allocate more than is actually there
    private byte[] ReadBlock(int len)
    {
        var s = stream ?? throw new ObjectDisposedException(nameof(ByteBuffer));
        if (len < 0 || len > s.Length - s.Position)
            throw new EndOfStreamException("length " + len + " runs past the end of the buffer");
        return R.ReadBytes(len);
    }
}
