/*
 * Checks that the record reader returns what the writer wrote and refuses anything else with
 * RecordFormatException and a usable reason. The tests start from RecordFiles.Valid or a file laid
 * out by hand, then parse it whole, patched, cut short or filled with random bytes. Patch and Flip
 * damage the bytes at offsets taken from SectionStarts, while Encoded turns single entries back
 * into bytes for comparison.
 */
using Tidewater.Engine.Loop;
using Tidewater.Host.Replay;

namespace Tidewater.Host.Tests.Replay;

public sealed class RecordReaderTests
{
    [Fact]
    public void What_the_writer_wrote_reads_back_whole()
    {
        var recording = RecordReader.Parse(RecordFiles.Valid());

        Assert.Equal(RecordFiles.Header, recording.Header);
        Assert.Equal(RecordFiles.Entries.Length, recording.Entries.Count);
        Assert.Equal(6u, recording.LastFrame);
        for (int i = 0; i < RecordFiles.Entries.Length; i++)
        {
            var (frame, kind, value) = RecordFiles.Entries[i];
            var read = recording.Entries[i];
            Assert.Equal((frame, kind), (read.Frame, read.Kind));
            // records holding arrays compare by reference; their encodings compare by content
            Assert.Equal(Encoded(kind, value), Encoded(read.Kind, read.Value));
        }
        var input = Assert.IsType<FrameInput>(recording.Entries[0].Value);
        Assert.Equal("hé", input.Text);
        Assert.Equal(new ResultTicket(7, 0), recording.Entries[4].Value);
    }

    [Fact]
    public void A_file_laid_out_by_hand_as_documented_reads()
    {
        // docs/record-format.md, field by field; the fuzz corpus holds the same bytes
        var file = File.ReadAllBytes(Path.Combine(RepoRoot(), "tests", "Tidewater.Fuzz", "Corpora", "record", "frames.bin"));
        var recording = RecordReader.Parse(file);

        Assert.Equal(new RecordHeader(1_767_000_000_000, 7, 0, 1280, 720, "headless", "http://127.0.0.1:6688/dev/update", "127.0.0.1:6690", "127.0.0.1:6691", 2),
            recording.Header);
        var frame = Assert.IsType<FrameInput>(recording.Entries[0].Value);
        Assert.Equal((1u, 1 / 60.0, (byte)1, "a", 1280, 720, 96f, true), (recording.Entries[0].Frame, frame.Dt, frame.Buttons, frame.Text, frame.ScreenWidth, frame.ScreenHeight, frame.Dpi, frame.Focused));
        Assert.Equal([(ushort)97], frame.HeldKeys);
        Assert.Equal((2u, (object)new ResultTicket(1, 0)), (recording.Entries[1].Frame, recording.Entries[1].Value));
        Assert.Equal(2u, recording.LastFrame);
    }

    private static string RepoRoot()
    {
        // Walks up from the test binaries to the folder that holds the solution file, so the
        // corpus is found whatever the build output path is.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tidewater.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Section 3 is the first entry, and an entry's content starts at +9, after frame, kind and
    /// length. The count row skips 8 bytes of Dt, 1 of Buttons and 16 of two vectors to reach the
    /// number of held keys. Section 5 is the third entry, whose frame 2 becomes 0 after an entry at
    /// frame 1. The flipped byte lies in the content of the fourth entry, where only the checksum
    /// can tell.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "wrong magic", f => Patch(f, 0, "TWRECORX"u8.ToArray()), "magic is wrong" },
        { "another version", f => Patch(f, 8, [2, 0]), "version 2; this build reads version 1" },
        { "an older version", f => Patch(f, 8, [0, 0]), "version 0; this build reads version 1" },
        { "a header over its cap", f => Patch(f, 10, BitConverter.GetBytes(RecordFormat.MaxHeaderLength + 1)), "over the cap" },
        { "an entry length over its cap", f => Patch(f, RecordFiles.SectionStarts(f)[3] + 5, BitConverter.GetBytes(RecordFormat.MaxEntryLength + 1)), "over the cap" },
        { "an unknown entry kind", f => Patch(f, RecordFiles.SectionStarts(f)[3] + 4, [77]), "unknown entry kind 77" },
        { "a count inside an entry over its cap", f => Patch(f, RecordFiles.SectionStarts(f)[3] + 9 + 8 + 1 + 16, BitConverter.GetBytes(100_000)), "over the cap" },
        { "frames going back", f => Patch(f, RecordFiles.SectionStarts(f)[5], BitConverter.GetBytes(0)), "frames go back" },
        { "a changed byte", f => Flip(f, RecordFiles.SectionStarts(f)[6] + 12), "checksum" },
        { "bytes after the end", f => [.. f, 0], "after the end entry" },
        { "an empty file", _ => [], "magic is wrong" },
        { "text", _ => "hello, this is not a recording at all"u8.ToArray(), "magic is wrong" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string what, Func<byte[], byte[]> spoil, string reason)
    {
        // Valid builds a new array for each row, which matters because the spoilers write into the
        // array they are given.
        var e = Assert.Throws<RecordFormatException>(() => RecordReader.Parse(spoil(RecordFiles.Valid())));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: \"{e.Message}\" does not say \"{reason}\"");
    }

    [Fact]
    public void A_file_cut_anywhere_is_refused()
    {
        var file = RecordFiles.Valid();
        var starts = RecordFiles.SectionStarts(file);
        // Three parts come before the entries and one end entry after them, so ten entries give 14
        // starts.
        Assert.Equal(3 + RecordFiles.Entries.Length + 1, starts.Count);
        // The loop stops one byte short of the full length, as the whole file is valid.
        for (int length = 0; length < file.Length; length++)
        {
            var e = Assert.Throws<RecordFormatException>(() => RecordReader.Parse(file.AsSpan(0, length)));
            // a cut at a section boundary is named as a missing end, not as a bad field
            if (length >= starts[3] && starts.Contains(length)) Assert.Contains("no end entry", e.Message);
        }
    }

    [Fact]
    public void Garbage_is_refused_as_a_bad_file_and_nothing_else()
    {
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(28);
        var valid = RecordFiles.Valid();
        for (int i = 0; i < 2000; i++)
        {
            var bytes = (byte[])valid.Clone();
            // keep the head so the garbage reaches the entries
            for (int n = random.Next(1, 8); n > 0; n--) bytes[random.Next(14, bytes.Length)] = (byte)random.Next(256);
            // About one file in four is also cut, at a point no earlier than the start of the
            // header.
            if (random.Next(4) == 0) bytes = bytes[..random.Next(14, bytes.Length)];
            // A random byte can equal the one it replaces; if all of them do and nothing was cut,
            // the file is still valid and must not be expected to fail.
            if (bytes.AsSpan().SequenceEqual(valid)) continue;
            Assert.Throws<RecordFormatException>(() => RecordReader.Parse(bytes));
        }
        var noise = new byte[4096];
        random.NextBytes(noise);
        Assert.Throws<RecordFormatException>(() => RecordReader.Parse(noise));
    }

    [Fact]
    public void A_missing_file_is_refused()
    {
        var e = Assert.Throws<RecordFormatException>(() => RecordReader.Read(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid() + ".twrec")));
        Assert.Contains("no such file", e.Message);
    }

    private static byte[] Encoded(RecordKind kind, object value)
    {
        string path = Path.Combine(Path.GetTempPath(), "tidewater-entry-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Frame 0 is used for both sides of a comparison, so the bytes differ only by kind and
            // value; the caller compares the frames itself.
            using (var w = new RecordWriter(path, RecordFiles.Header)) w.Write(0, kind, value);
            var bytes = File.ReadAllBytes(path);
            var starts = RecordFiles.SectionStarts(bytes);
            // With a single entry in the file, section 4 is the end entry, and the slice holds
            // just the entry in question.
            return bytes[starts[3]..starts[4]];
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Patch(byte[] file, int at, byte[] with)
    {
        // Overwrites in place and keeps the length, so the offsets of later sections stay right.
        with.CopyTo(file, at);
        return file;
    }

    private static byte[] Flip(byte[] file, int at)
    {
        // XOR with a nonzero value always changes the byte, whatever it held.
        file[at] ^= 0x5a;
        return file;
    }
}
