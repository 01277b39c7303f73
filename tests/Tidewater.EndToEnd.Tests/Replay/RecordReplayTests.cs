/*
 * Records a scripted run to a file, then steps a second host from that file and compares the
 * pictures byte for byte at the same frame numbers. The list of frame and pixel pairs links the
 * two halves: the first host fills it, and the replay walks it in order. A separate theory feeds
 * malformed files to the replay and checks that they are refused before the back-end factory is
 * called. Both work in a temporary folder that Dispose removes.
 */
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Hosting;
using Tidewater.Host.Replay;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Replay;

/// <summary>
/// A scripted run recorded against the embedded back-end (boot, patcher, Home, the city, taps, game-server
/// traffic) and its replay against no server at all give the same pictures at the same frames.
/// </summary>
public sealed class RecordReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the theory's cases do not share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tidewater-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_recorded_run_and_its_replay_draw_the_same_frames()
    {
        string file = Path.Combine(_folder, "run.twrec");
        var shots = new List<(long Frame, byte[] Pixels)>();
        long firstFrame;
        string recordedClocks;
        // A returning captain in each run's own data folder, so both go past the login card to Home.
        string recordData = Path.Combine(_folder, "data-recorded"), replayData = Path.Combine(_folder, "data-replayed");
        StorePlayer(recordData, ReturningPlayer);
        StorePlayer(replayData, ReturningPlayer);
        // The block's end disposes the recording host before the file is read and before the
        // replay host is built, so the two never run side by side.
        using (var host = new HeadlessHost(new HeadlessHostOptions
        {
            RecordTo = file,
            Host = new HostOptions { DataDirectory = recordData, ContentBuild = ContentBuild, BackEnd = Support.DevBackEnd.Factory(0), FreePorts = true },
        }))
        {
            // Screenshot itself runs a frame, so the label is one more than the count before it:
            // with Frames at 2, the picture is stored as frame 3. The tuple is evaluated left to
            // right, so the count is read first.
            void Shot() => shots.Add((host.Frames + 1, Pixels(host.Screenshot())));
            host.RunFrames(2);
            Shot();
            // Home is accepted too, since the patcher may already have given way to it when the
            // condition is checked.
            host.RunUntil("the patcher shows", () => Screen("Patcher") is not null || Screen("Home") is not null, 30);
            Shot();
            UIComponent? home = null;
            host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 60);
            Shot();
            host.RunFrames(30);
            Shot();
            host.Click(home!.GetChild("cityButton")!);
            Shot();
            host.RunUntil("the city's life is in", () => host.Log.Contains("traffic paths, departments and the rescue scene are in"), 30);
            Shot();
            host.RunFrames(60);
            Shot();
            // a drag across the map and a tap on it
            var centre = new System.Numerics.Vector2(640, 360);
            host.PointerDown(centre);
            host.Step();
            // Ten moves of (12, 4), each with its own frame, take the pointer from (640, 360) to
            // (760, 400) before it is released.
            for (int i = 1; i <= 10; i++)
            {
                host.PointerMove(centre + new System.Numerics.Vector2(i * 12, i * 4));
                host.Step();
            }
            host.PointerUp();
            host.RunFrames(5);
            Shot();
            // The tap lands at (560, 320).
            host.Click(centre + new System.Numerics.Vector2(-80, -40));
            host.RunFrames(30);
            Shot();
            host.RunFrames(120);
            Shot();
            firstFrame = shots[0].Frame;
            // Read right after the last picture and while the host is still alive; the replay
            // makes the same call at the same point, after its own last picture.
            recordedClocks = Clocks();
            Assert.False(host.Recorder!.Failed);
        }

        Assert.Equal(10, shots.Count);
        // the pictures are of different screens, and the run talked to the game server and the content server
        Assert.True(shots.Select(s => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s.Pixels))).Distinct().Count() >= 6);
        var recording = RecordReader.Read(file);
        // These four checks make sure the file holds game events, sent game messages, web answers
        // and worker reports with a body, so that a matching replay has real traffic behind it.
        Assert.Contains(recording.Entries, e => e.Value is GameEventEntry { IsStatus: false });
        Assert.Contains(recording.Entries, e => e.Kind == RecordKind.GameSent);
        Assert.Contains(recording.Entries, e => e.Value is WebAnswerEntry);
        Assert.Contains(recording.Entries, e => e.Value is WorkerReportEntry { Body: not null });
        using var replay = new HeadlessHost(new HeadlessHostOptions
        {
            ReplayFrom = file,
            Host = new HostOptions { DataDirectory = replayData, ContentBuild = ContentBuild },
        });
        // No back end was given and none was created, so what the replay shows comes from the
        // file.
        Assert.Null(replay.BackEnd);
        foreach (var (frame, pixels) in shots)
        {
            // Stops one frame short because Screenshot runs the last one: for frame 3 it steps
            // until Frames is 2, and the picture is then frame 3.
            while (replay.Frames < frame - 1)
            {
                replay.Step();
                // Checked after each step, so the failure reports a divergence when it appears and
                // not only at the next differing picture.
                if (replay.Player!.Divergence is { } d) Assert.Fail(d + "\n" + replay.Log.Tail(60));
            }
            var picture = Pixels(replay.Screenshot());
            Assert.Equal(frame, replay.Frames);
            if (!picture.AsSpan().SequenceEqual(pixels))
            {
                // Both pictures are written outside _folder, which Dispose deletes, so they can
                // still be compared after the test has failed.
                File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"replay-{frame}-recorded.png"), Png(pixels));
                File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"replay-{frame}-replayed.png"), Png(picture));
                Assert.Fail($"frame {frame} differs (pictures in the temp folder); divergence: {replay.Player!.Divergence ?? "none noted"}");
            }
        }
        Assert.Null(replay.Player!.Divergence);
        Assert.True(firstFrame > 0);
        // the clocks Lua reads and the host's random numbers are the recorded run's too
        Assert.Equal(recordedClocks, Clocks());
    }

    /// <summary>
    /// Each case pairs the bytes of a file with a fragment that the exception's message has to
    /// contain, so a refusal for another reason fails the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x54, 0x57, 0x52, 0x45, 0x43, 0x4f, 0x52, 0x44, 2, 0, 0, 0, 0, 0 }, "version 2")]
    [InlineData(new byte[] { 0x54, 0x57, 0x52, 0x45, 0x43, 0x4f, 0x52, 0x44, 1, 0 }, "cut short")]
    [InlineData(new byte[] { 0x7b, 0x22, 0x6e, 0x6f, 0x74, 0x22, 0x3a, 0x31, 0x7d }, "magic")]
    public void A_corrupt_record_file_is_refused_before_a_host_server_or_Lua_starts(byte[] bytes, string reason)
    {
        string file = Path.Combine(_folder, "corrupt.twrec");
        File.WriteAllBytes(file, bytes);
        // Turns true only if the host calls the back-end factory, which shows whether start-up got
        // that far before the file was refused.
        bool serverAsked = false;

        var e = Assert.Throws<RecordFormatException>(() => new HeadlessHost(new HeadlessHostOptions
        {
            ReplayFrom = file,
            Host = new HostOptions { ContentBuild = ContentBuild, BackEnd = _ => { serverAsked = true; return null; } },
        }));

        Assert.Contains(reason, e.Message);
        Assert.Null(TidewaterHost.Running);
        Assert.False(serverAsked);
    }

    /// <summary>
    /// Joins Lua's clocks with one number from the host's random source. The call draws from that
    /// source, so both runs have to make it equally often and at the same point for the results to
    /// match.
    /// </summary>
    private static string Clocks()
    {
        var lua = Tidewater.Host.Framework.AppFacade.Instance.GetManager<Tidewater.Host.Lua.LuaManager>(Tidewater.Host.Framework.ManagerName.Lua)!.lua!;
        var values = lua.DoString("return os.time(), os.clock(), os.date('%Y-%m-%d %H:%M:%S')", "@clocks");
        return string.Join(" ", values) + " " + Tidewater.Host.Resources.Util.Random(0, 1_000_000);
    }

    /// <summary>
    /// Copies the pixels out before destroying the texture, so the caller gives up the shot it
    /// passes in.
    /// </summary>
    private static byte[] Pixels(Texture2D shot)
    {
        var bytes = shot.PixelData.ToArray();
        EngineObject.DestroyImmediate(shot);
        return bytes;
    }

    /// <summary>
    /// The size is fixed at 1280 by 720, so the pixels have to come from a screenshot of that size;
    /// CopyTo throws if they do not fit.
    /// </summary>
    private static byte[] Png(byte[] pixels)
    {
        var t = new Texture2D(1280, 720);
        pixels.CopyTo(t.PixelData);
        var png = t.EncodeToPNG();
        EngineObject.DestroyImmediate(t);
        return png;
    }
}
