using System.Buffers.Binary;
using Tidewater.Engine.Bundles;

namespace Tidewater.Host.Replay;

/// <summary>
/// Writes a record file as the run goes: the head at once, each entry as it happens (from any thread, one at a
/// time), the end entry with its checksum on <see cref="Dispose"/>. A file whose run never ended has no end entry
/// and is refused by <see cref="RecordReader"/>.
/// </summary>
public sealed class RecordWriter : IDisposable
{
    private readonly object _gate = new();
    private readonly FileStream _file;
    private readonly byte[] _head = new byte[RecordFormat.EntryHeadLength];
    private uint _crc;
    private uint _count;
    private uint _lastFrame;
    private bool _closed;

    /// <summary>Creates (or replaces) <paramref name="path"/> and writes the head.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public RecordWriter(string path, RecordHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        var body = RecordCodec.EncodeHeader(header);
        var start = new byte[RecordFormat.Magic.Length + 6];
        RecordFormat.Magic.CopyTo(start);
        BinaryPrimitives.WriteUInt16LittleEndian(start.AsSpan(8), RecordFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(start.AsSpan(10), (uint)body.Length);
        Put(start);
        Put(body);
        FilePath = path;
    }

    /// <summary>Where the file is.</summary>
    public string FilePath { get; }

    /// <summary>Entries written so far.</summary>
    public uint Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Appends one entry of <paramref name="frame"/>.</summary>
    /// <exception cref="ArgumentException">A value over its cap.</exception>
    public void Write(uint frame, RecordKind kind, object value)
    {
        var payload = RecordCodec.Encode(kind, value);
        if (payload.Length > RecordFormat.MaxEntryLength)
            throw new ArgumentException($"an entry of {payload.Length} bytes is longer than the {RecordFormat.MaxEntryLength} a record keeps");
        lock (_gate)
        {
            if (_closed) return;
            // entries from workers can come in a frame behind the main thread's; the file keeps frames in order
            if (frame < _lastFrame) frame = _lastFrame;
            WriteEntry(frame, kind, payload);
            _count++;
        }
    }

    /// <summary>Writes the end entry and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            var end = new byte[12];
            BinaryPrimitives.WriteUInt32LittleEndian(end, _count);
            BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(4), _lastFrame);
            BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(8), _crc);
            // the checksum covers everything before the end entry, its own head included
            WriteEntry(_lastFrame, RecordKind.End, end);
            _file.Dispose();
        }
    }

    /// <summary>Closes the file without its end entry, so it is refused as unfinished.</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _file.Dispose();
        }
    }

    private void WriteEntry(uint frame, RecordKind kind, byte[] payload)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_head, frame);
        _head[4] = (byte)kind;
        BinaryPrimitives.WriteUInt32LittleEndian(_head.AsSpan(5), (uint)payload.Length);
        if (kind == RecordKind.End)
        {
            _crc = Crc32.Append(_crc, _head);
            BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(8), _crc);
            _file.Write(_head);
            _file.Write(payload);
            return;
        }
        Put(_head);
        Put(payload);
        _lastFrame = frame;
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        _crc = Crc32.Append(_crc, bytes);
        _file.Write(bytes);
    }
}
