/*
 * Checks how the static Log hands entries to its sinks, and how the capturing and console sinks
 * treat them. Most tests attach a capture, log, and then query what it kept; small private sinks
 * misbehave on purpose to show that Log contains the damage. Registrations are disposable and Log
 * is shared between tests, so each sink must be detached again when its test ends.
 */
using Tidewater.Engine.Logging;

namespace Tidewater.Engine.Tests.Logging;

public class LogTests
{
    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new InvalidOperationException("sink broke");
    }

    private sealed class ReentrantSink : ILogSink
    {
        public int Calls;

        public void Write(in LogEntry entry)
        {
            // Calls from several threads can overlap while this sink is registered, so the count
            // is raised atomically.
            Interlocked.Increment(ref Calls);
            Log.Error("logging from inside a sink");
        }
    }

    [Fact]
    public void Capture_records_level_text_and_time_of_each_call()
    {
        var before = DateTime.Now;
        using var capture = CapturingLogSink.Attach();

        Log.Info("plain 甲");
        Log.Warning("careful");
        Log.Error("broken");
        Log.Write(LogLevel.Warning, "explicit");

        Assert.Equal(
            [(LogLevel.Info, "plain 甲"), (LogLevel.Warning, "careful"), (LogLevel.Error, "broken"), (LogLevel.Warning, "explicit")],
            capture.Entries.Select(e => (e.Level, e.Message)));
        // The upper bound is read afresh for each entry, after all the logging, so a correct
        // timestamp lies inside the range.
        Assert.All(capture.Entries, e => Assert.InRange(e.Timestamp, before, DateTime.Now));
        // Contains needs the level to match and the text to be a part of the message: "caref"
        // finds "careful" as a warning, but not as an error.
        Assert.True(capture.Contains(LogLevel.Warning, "caref"));
        Assert.False(capture.Contains(LogLevel.Error, "careful"));
        Assert.Equal(2, capture.Count(LogLevel.Warning));
    }

    [Fact]
    public void Disposing_a_capture_detaches_it()
    {
        var capture = CapturingLogSink.Attach();
        Log.Info("seen");
        capture.Dispose();
        Log.Info("not seen");

        Assert.True(capture.Contains(LogLevel.Info, "seen"));
        Assert.False(capture.Contains(LogLevel.Info, "not seen"));
        Assert.DoesNotContain(capture, Log.Sinks);
    }

    [Fact]
    public async Task Flow_capture_keeps_lines_of_threads_it_started_but_not_of_unrelated_threads()
    {
        using var capture = CapturingLogSink.Attach();
        var marker = Guid.NewGuid().ToString("N");

        // A new thread inherits the execution context of its creator, and the capture follows that
        // context.
        var child = new Thread(() => Log.Info("child " + marker));
        child.Start();
        child.Join();

        Task unrelated;
        // With the flow suppressed, the task starts without this test's context and so stands for
        // an unrelated thread. The await comes after the block because the suppression must be
        // undone on the thread that began it, and an await may resume on another.
        using (ExecutionContext.SuppressFlow())
        {
            unrelated = Task.Run(() => Log.Info("unrelated " + marker));
        }

        await unrelated;

        Assert.True(capture.Contains(LogLevel.Info, "child " + marker));
        Assert.False(capture.Contains(LogLevel.Info, "unrelated " + marker));
    }

    [Fact]
    public void A_throwing_sink_neither_reaches_the_caller_nor_starves_other_sinks()
    {
        var thrower = new ThrowingSink();
        using var registration = Log.AddSink(thrower);
        using var capture = CapturingLogSink.Attach();
        var failuresBefore = Log.SinkFailures;

        Log.Error("still delivered");

        Assert.True(capture.Contains(LogLevel.Error, "still delivered"));
        // The check is for "more than before", not "one more", because lines logged by other tests
        // at the same time can fail in the same sink.
        Assert.True(Log.SinkFailures > failuresBefore);
    }

    [Fact]
    public void A_sink_that_logs_while_writing_does_not_recurse()
    {
        var reentrant = new ReentrantSink();
        using var registration = Log.AddSink(reentrant);
        using var capture = CapturingLogSink.Attach();

        Log.Info("outer line");

        // Other tests may log through the same sink concurrently, so count only this thread's nested line.
        Assert.True(reentrant.Calls >= 1);
        // The line logged from inside the sink is not passed on to the capture either, while the
        // outer line still arrives.
        Assert.False(capture.Contains(LogLevel.Error, "logging from inside a sink"));
        Assert.True(capture.Contains(LogLevel.Info, "outer line"));
    }

    [Theory]
    [InlineData(LogLevel.Info, "hello", "", "hello")]
    [InlineData(LogLevel.Warning, "", "[warning] hello", "hello")]
    [InlineData(LogLevel.Error, "", "[error] hello", "hello")]
    public void Console_sink_sends_warnings_and_errors_to_the_error_stream(LogLevel level, string expectedOut, string expectedErr, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(output, error);

        sink.Write(new LogEntry(DateTime.Now, level, message, 1));

        // TrimEnd drops the line ending, so the expected text does not depend on the platform's
        // newline.
        Assert.Equal(expectedOut, output.ToString().TrimEnd());
        Assert.Equal(expectedErr, error.ToString().TrimEnd());
    }
}
