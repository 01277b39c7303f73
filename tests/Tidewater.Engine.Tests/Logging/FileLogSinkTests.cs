/*
 * Checks the log file sink against real files in a temporary data directory. Some tests register
 * the sink with the static Log and write through it, others call Write directly, and then the file
 * is read back. Log is shared by the whole process, so the tests that go through it tag their
 * lines with a random marker and filter on that before counting.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.Tests.Application;

namespace Tidewater.Engine.Tests.Logging;

public class FileLogSinkTests
{
    private static string[] ReadLines(string path)
    {
        // The sink still has the file open for writing, so the reader must share write and delete
        // access or the open can fail. Splitting on '\n' would leave a '\r' on the line, which the
        // EndsWith checks would reject.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Lines_reach_the_file_in_the_data_directory_before_the_sink_is_closed()
    {
        using var data = new TestDataDirectory();
        using var sink = FileLogSink.ForDataDirectory(data.Path);
        var marker = Guid.NewGuid().ToString("N");
        using (Log.AddSink(sink))
        {
            Log.Info("first " + marker);
            Log.Warning("second " + marker);
            Log.Error("第三 " + marker);
        }

        Assert.Equal(Path.Combine(data.Path, "logs", "tidewater.log"), sink.FilePath);
        var lines = ReadLines(sink.FilePath).Where(l => l.Contains(marker, StringComparison.Ordinal)).ToArray();
        Assert.Collection(
            lines,
            l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  \[\d+\] first ", l),
            l => Assert.Contains("WARN  [", l),
            l => Assert.EndsWith("ERROR [" + Environment.CurrentManagedThreadId + "] 第三 " + marker, l));
    }

    [Fact]
    public void Parallel_writers_lose_and_tear_no_lines()
    {
        const int threads = 8;
        const int perThread = 500;
        using var data = new TestDataDirectory();
        using var sink = FileLogSink.ForDataDirectory(data.Path);
        var marker = Guid.NewGuid().ToString("N");
        using (Log.AddSink(sink))
        {
            var workers = Enumerable.Range(0, threads)
                .Select(t => new Thread(() =>
                {
                    for (var i = 0; i < perThread; i++)
                    {
                        // The thread and index make each message unique, and "end" shows whether
                        // its tail was cut off. i % 3 cycles through the level values 0, 1 and 2.
                        Log.Write((LogLevel)(i % 3), $"{marker} t{t} n{i} end");
                    }
                }))
                .ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
        }

        var lines = ReadLines(sink.FilePath).Where(l => l.Contains(marker, StringComparison.Ordinal)).ToArray();
        // 8 threads of 500 lines must give 4000: fewer means loss, and a repeated line would lower
        // the distinct count below.
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(" end", l));
        Assert.Equal(threads * perThread, lines.Distinct().Count());
    }

    [Fact]
    public void A_new_run_keeps_the_previous_file_aside()
    {
        using var data = new TestDataDirectory();
        var path = FileLogSink.PathInDataDirectory(data.Path);
        using (var first = new FileLogSink(path))
        {
            first.Write(new LogEntry(DateTime.Now, LogLevel.Info, "run one", 1));
        }

        // Opening the same path again moves the first run's file to PreviousFilePath, so "run one"
        // is looked for there and "run two" in the fresh file.
        using var second = new FileLogSink(path);
        second.Write(new LogEntry(DateTime.Now, LogLevel.Info, "run two", 1));

        Assert.Single(ReadLines(second.PreviousFilePath), l => l.EndsWith("run one", StringComparison.Ordinal));
        Assert.Single(ReadLines(path), l => l.EndsWith("run two", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unwritable_location_drops_lines_without_throwing()
    {
        using var data = new TestDataDirectory();
        // A plain file takes the name of the folder the sink needs, so the folder cannot be
        // created. The sink reports this through its state and counts the lost line.
        var blocker = data.File("logs");
        File.WriteAllText(blocker, "a file where the folder should be");

        using var sink = FileLogSink.ForDataDirectory(data.Path);
        sink.Write(new LogEntry(DateTime.Now, LogLevel.Error, "nowhere to go", 1));

        Assert.False(sink.IsOpen);
        Assert.NotNull(sink.LastError);
        Assert.Equal(1, sink.DroppedLines);
    }
}
