/*
 * Supplies the replay tests with a known header, known entries and the bytes the real writer makes
 * of them. Valid writes the entries to a temporary file and returns its content, and SectionStarts
 * walks such bytes to find where each part begins. Tests use those offsets to damage or cut a
 * chosen part, so both the entry order and the layout arithmetic here matter to them.
 */
using System.Numerics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Web;
using Tidewater.Host.Replay;

namespace Tidewater.Host.Tests.Replay;

/// <summary>A small record file with one entry of every kind, written by the real writer.</summary>
internal static class RecordFiles
{
    public static readonly RecordHeader Header = new(1_767_000_000_000, 1234, 3, 1280, 720, "headless",
        "http://127.0.0.1:6688/dev/update", "127.0.0.1:6690", "127.0.0.1:6691", 2);

    /// <summary>
    /// Tests pick entries by position, so a new one belongs at the end or their indexes must change
    /// too. Frame numbers may repeat but must not fall, because the reader refuses a file whose
    /// frames go back.
    /// </summary>
    public static readonly (uint Frame, RecordKind Kind, object Value)[] Entries =
    [
        (1, RecordKind.Frame, new FrameInput(1 / 60.0, 1, new Vector2(10, 20), new Vector2(0, 1), [27, 97], "hé", [(0, new Vector2(10, 20))], false, 1280, 720, 96f, true)),
        (1, RecordKind.Connect, new ConnectEntry(false, "127.0.0.1", 6690)),
        (2, RecordKind.Observation, new ObservationEntry(ObservedValue.GameServerConnected, 1)),
        (2, RecordKind.GameSent, new SentEntry(1001, 1, [1, 2, 3])),
        (3, RecordKind.Delivered, new ResultTicket(7, 0)),
        (3, RecordKind.WebAnswer, new WebAnswerEntry(7, "http://127.0.0.1:6688/dev/update/files.txt",
            new WebAnswer(200, new Dictionary<string, string> { ["Content-Length"] = "4" }, 4, "abcd"u8.ToArray(), WebRequestResult.Success, ""))),
        (4, RecordKind.WorkerReport, new WorkerReportEntry(8, 1, "UpdateDownload", "{data}/a", [9, 9])),
        (5, RecordKind.GameEvent, new GameEventEntry(0, false, false, 1001, 1, [4, 5])),
        (5, RecordKind.SocketEvent, new SocketEventEntry(101, true, 0, [])),
        (6, RecordKind.SocketSent, new SentEntry(0, 0, [6])),
    ];

    /// <summary>The bytes of the file.</summary>
    public static byte[] Valid()
    {
        string path = Path.Combine(Path.GetTempPath(), "tidewater-record-" + Guid.NewGuid().ToString("N") + ".twrec");
        try
        {
            // The writer must be disposed before the bytes are read, as the end entry is only
            // there once it has closed.
            using (var w = new RecordWriter(path, Header))
            {
                foreach (var (frame, kind, value) in Entries) w.Write(frame, kind, value);
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Where each part of the file starts: the head, the header, every entry, the end entry.</summary>
    public static List<int> SectionStarts(byte[] file)
    {
        // The magic takes bytes 0 to 7, the version two bytes at 8 and the header length four
        // bytes at 10, so the header itself starts at 14. Index 3 is therefore the first entry.
        var starts = new List<int> { 0, 8, 14 };
        int at = 14 + BitConverter.ToInt32(file, 10);
        while (at < file.Length)
        {
            starts.Add(at);
            // An entry starts with a four-byte frame and a one-byte kind, so its content length
            // stands at offset 5. The walk trusts that length and suits only undamaged files.
            at += RecordFormat.EntryHeadLength + BitConverter.ToInt32(file, at + 5);
        }
        return starts;
    }
}
