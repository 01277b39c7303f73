/*
 * Turns the bytes of a record file into a Recording, or throws RecordFormatException at the first
 * thing that does not hold. Read loads the file and passes it to Parse, which moves one offset
 * over the file head, the header body and then entry after entry. RecordCodec decodes the header
 * and the payloads. The end entry is the only way out of the loop without an exception, and
 * CheckEnd has to accept it first, so a caller never gets part of a recording.
 */
using System.Buffers.Binary;
using Tidewater.Engine.Bundles;

namespace Tidewater.Host.Replay;

/// <summary>Reads a whole record file and checks all of it before anything replays: magic, version, header, every
/// entry's kind, length and fields, the frame order, the end entry and its checksum.</summary>
public static class RecordReader
{
    /// <exception cref="RecordFormatException">The file is missing, unreadable, of another version, cut short or corrupt.</exception>
    public static Recording Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new RecordFormatException($"{path}: no such file");
            // The length is tested before the file is loaded, so an oversized file is refused
            // without allocating memory for it.
            if (info.Length > RecordFormat.MaxFileLength) throw new RecordFormatException($"{path}: {info.Length} bytes is over the cap of {RecordFormat.MaxFileLength}");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // File system failures become the one exception type callers handle. The two refusals
            // thrown inside the try derive directly from Exception, so the filter lets them pass
            // unwrapped.
            throw new RecordFormatException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(bytes);
    }

    /// <exception cref="RecordFormatException">Not a whole, intact record of this version.</exception>
    public static Recording Parse(ReadOnlySpan<byte> bytes)
    {
        int magic = RecordFormat.Magic.Length;
        if (bytes.Length < magic || !bytes[..magic].SequenceEqual(RecordFormat.Magic))
            throw new RecordFormatException("not a Tidewater record file (the magic is wrong)");
        // Six bytes follow the 8-byte magic: the version (2) and the header length (4). The header
        // body therefore starts at offset 14.
        if (bytes.Length < magic + 6) throw new RecordFormatException("cut short inside the file head");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[magic..]);
        if (version != RecordFormat.Version)
            throw new RecordFormatException($"written in record format version {version}; this build reads version {RecordFormat.Version} only");
        uint headerLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(magic + 2)..]);
        // Checked before the casts to int below, which a length near the top of the uint range
        // would overflow.
        if (headerLength > RecordFormat.MaxHeaderLength)
            throw new RecordFormatException($"a header of {headerLength} bytes is over the cap of {RecordFormat.MaxHeaderLength}");
        int at = magic + 6;
        if (bytes.Length - at < headerLength) throw new RecordFormatException("cut short inside the header");
        var header = RecordCodec.DecodeHeader(bytes.Slice(at, (int)headerLength));
        at += (int)headerLength;

        var entries = new List<RecordEntry>();
        uint lastFrame = 0;
        while (true)
        {
            // A file without an end entry stops here: after its last whole entry fewer than 9
            // bytes remain, often 0.
            if (bytes.Length - at < RecordFormat.EntryHeadLength)
                throw new RecordFormatException($"cut short after {entries.Count} entries (no end entry: the recording run did not finish)");
            var head = bytes.Slice(at, RecordFormat.EntryHeadLength);
            uint frame = BinaryPrimitives.ReadUInt32LittleEndian(head);
            var kind = (RecordKind)head[4];
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(head[5..]);
            string where = $"entry {entries.Count} (frame {frame})";
            if (length > RecordFormat.MaxEntryLength)
                throw new RecordFormatException($"{where}: a length of {length} bytes is over the cap of {RecordFormat.MaxEntryLength}");
            // The length is compared with what remains, which the check above keeps from being
            // negative.
            if (bytes.Length - at - RecordFormat.EntryHeadLength < length)
                throw new RecordFormatException($"{where}: cut short ({length} bytes announced)");
            var payload = bytes.Slice(at + RecordFormat.EntryHeadLength, (int)length);
            // Equal frames are fine, since one frame can hold several entries; only a step back is
            // refused.
            if (frame < lastFrame) throw new RecordFormatException($"{where}: frames go back (after frame {lastFrame})");
            if (kind == RecordKind.End)
            {
                // The checksum covers the end entry's own head but not its payload, as
                // RecordWriter computes it. With that head at offset 100, bytes 0 to 108 are
                // covered and the payload starts at 109.
                CheckEnd(bytes[..(at + RecordFormat.EntryHeadLength)], payload, entries.Count, lastFrame);
                // Trailing bytes lie outside the checksum, so they need this test of their own.
                if (at + RecordFormat.EntryHeadLength + length != bytes.Length)
                    throw new RecordFormatException($"{bytes.Length - at - RecordFormat.EntryHeadLength - (int)length} bytes after the end entry");
                return new Recording(header, entries, lastFrame);
            }
            entries.Add(new RecordEntry(frame, kind, RecordCodec.Decode(kind, payload, where)));
            lastFrame = frame;
            at += RecordFormat.EntryHeadLength + (int)length;
        }
    }

    private static void CheckEnd(ReadOnlySpan<byte> covered, ReadOnlySpan<byte> end, int count, uint lastFrame)
    {
        // Three uints of 4 bytes each: entry count, last frame, checksum. The count leaves out the
        // end entry itself.
        if (end.Length != 12) throw new RecordFormatException($"the end entry has {end.Length} bytes, not 12");
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(end);
        uint frame = BinaryPrimitives.ReadUInt32LittleEndian(end[4..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(end[8..]);
        if (crc != Crc32.Compute(covered)) throw new RecordFormatException("the checksum does not match: the file is corrupt");
        if (n != count || frame != lastFrame) throw new RecordFormatException($"the end entry counts {n} entries to frame {frame}, the file has {count} to frame {lastFrame}");
    }
}
