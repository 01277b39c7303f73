/*
 * Runs the whole desktop program in-process without a window and judges it by exit code, error
 * output and the files it leaves. Exit code 0 is a completed run, 2 a bad command line or a path
 * that cannot be written, and 3 a recording that cannot be replayed. Each test that writes files
 * works in its own temporary folder and deletes it in a finally block. Tests that read error
 * output swap Console.Error, which is process-wide, and must put it back.
 */
using Tidewater.Desktop.App;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_without_the_back_end_boots_for_its_frames_and_writes_a_screenshot_of_the_screen_size()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-desktop-");
        try
        {
            // The shots folder does not exist yet, so the run has to create it before it can save
            // the picture.
            var shot = Path.Combine(dir.FullName, "shots", "frame.png");
            int code = DesktopApp.Run(["--headless", "--no-dev-server", "--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data")]);

            Assert.Equal(0, code);
            var image = Texture2D.DecodePng(File.ReadAllBytes(shot), "shot");
            Assert.NotNull(image);
            Assert.Equal((DesktopApp.DefaultWidth, DesktopApp.DefaultHeight), (image!.Width, image.Height));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--bogus", null)]
    [InlineData("--channel", "45")]
    public void A_bad_command_line_exits_with_2_without_running(string option, string? value)
    {
        // A null value stands for an option given alone, so --bogus is the only word on its
        // command line.
        string[] args = value is null ? [option] : [option, value];
        Assert.Equal(2, DesktopApp.Run(args));
    }

    [Fact]
    public void A_headless_run_recorded_from_the_command_line_replays_to_the_same_last_frame()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-desktop-");
        try
        {
            string file = Path.Combine(dir.FullName, "run.twrec"), recorded = Path.Combine(dir.FullName, "recorded.png"), replayed = Path.Combine(dir.FullName, "replayed.png");
            // Recorded with the dev server running, on free ports so that it does not collide with
            // a game already holding the fixed ones.
            Assert.Equal(0, DesktopApp.Run(["--headless", "--dev-ports", "auto", "--record", file, "--frames", "420", "--screenshot", recorded]));
            // No frame count is given: the replay takes its length from the recording, and must
            // stop on the same frame for the two pictures to match.
            Assert.Equal(0, DesktopApp.Run(["--headless", "--replay", file, "--screenshot", replayed]));

            // Compares the PNG files byte for byte, so a single differing pixel fails the test.
            Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(replayed));
            var recording = Tidewater.Host.Replay.RecordReader.Read(file);
            Assert.Equal(420, recording.FrameCount);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_record_file_that_cannot_be_written_stops_the_start_with_2()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-desktop-");
        var error = Console.Error;
        try
        {
            var said = new StringWriter();
            Console.SetError(said);
            // A plain file stands where the record path needs a folder, so run.twrec can never be
            // created below it.
            var blocker = Path.Combine(dir.FullName, "blocker");
            File.WriteAllText(blocker, "");

            Assert.Equal(2, DesktopApp.Run(["--headless", "--no-dev-server", "--frames", "1", "--record", Path.Combine(blocker, "run.twrec")]));
            // Here the record path is itself an existing folder. Both runs write to the same
            // captured error text, so the two checks below cover them together.
            Assert.Equal(2, DesktopApp.Run(["--headless", "--no-dev-server", "--frames", "1", "--record", dir.FullName]));
            Assert.Contains("cannot be written", said.ToString());
            Assert.Contains("is a folder", said.ToString());
        }
        finally
        {
            // Restored before the delete, so that a failing delete cannot leave later tests
            // writing into this test's buffer.
            Console.SetError(error);
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("garbage", "the magic is wrong")]
    [InlineData("other version", "this build reads version 1 only")]
    [InlineData("unfinished", "no end entry")]
    public void A_record_file_that_cannot_be_replayed_exits_with_3_before_anything_runs(string kind, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-desktop-");
        var error = Console.Error;
        try
        {
            string file = Path.Combine(dir.FullName, "run.twrec");
            // "missing" has no case on purpose: the file is simply never written.
            switch (kind)
            {
                case "garbage": File.WriteAllBytes(file, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15]); break;
                // The magic is right, so the reader gets past it and stops at the 9 that follows,
                // where it accepts only version 1.
                case "other version": File.WriteAllBytes(file, [.. "TWRECORD"u8, 9, 0, 0, 0, 0, 0]); break;
                case "unfinished":
                    // a run that never ended: the writer stopped without its end entry
                    var writer = new Tidewater.Host.Replay.RecordWriter(file, new Tidewater.Host.Replay.RecordHeader(0, 1, 0, 1280, 720, "window", "", "", "", 0));
                    writer.Abandon();
                    break;
            }
            var said = new StringWriter();
            Console.SetError(said);
            // Passed to the run but not created here, so its absence afterwards shows that the
            // recording was refused before any set-up.
            var data = Path.Combine(dir.FullName, "data");

            int code = DesktopApp.Run(["--headless", "--replay", file, "--data-dir", data]);

            Assert.Equal(3, code);
            Assert.Contains(reason, said.ToString());
            Assert.Contains("nothing was run", said.ToString());
            // not even the data folder was made
            Assert.False(Directory.Exists(data));
        }
        finally
        {
            Console.SetError(error);
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_stops_the_start_with_2_and_says_why()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-desktop-");
        var error = Console.Error;
        try
        {
            // A file where a folder must go: not even root can create the data folder below it.
            var blocker = Path.Combine(dir.FullName, "blocker");
            File.WriteAllText(blocker, "");
            var said = new StringWriter();
            Console.SetError(said);

            // The data folder is checked even for a single headless frame without the back end,
            // and a failure must end the start, not surface later as a lost save.
            int code = DesktopApp.Run(["--headless", "--no-dev-server", "--frames", "1", "--data-dir", Path.Combine(blocker, "data")]);

            Assert.Equal(2, code);
            Assert.Contains("is not writable", said.ToString());
        }
        finally
        {
            Console.SetError(error);
            dir.Delete(recursive: true);
        }
    }
}
