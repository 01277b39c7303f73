using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tidewater.Desktop.Audio;
using Tidewater.Desktop.Input;
using Tidewater.Desktop.Options;
using Tidewater.Desktop.Window;
using Tidewater.Engine.Application;
using Tidewater.Engine.Logging;
using Tidewater.Host.DevConsole;
using Tidewater.Host.Core;
using Tidewater.Host.Hosting;
using Tidewater.Host.Replay;
using Tidewater.Host.Resources.Update;

namespace Tidewater.Desktop.App;

/// <summary>
/// The executable: reads the command line into host options and runs the host in one of its two faces, the
/// window (raylib graphics, input and sound, the real clock) or headless (<see cref="HeadlessHost"/>, frames paced
/// to the wall clock since bundle loads and the network finish on other threads in real time). Closing the
/// window, SIGTERM and SIGINT all end the same way: the host's orderly shutdown, exit code 0. A window that
/// cannot open falls back to headless.
/// </summary>
public static class DesktopApp
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string WindowTitle = "Tidewater";

    /// <summary>Runs the application; returns the process exit code (0 fine, 1 failed, 2 bad command line).</summary>
    public static int Run(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptionsParser.Parse(args);
        }
        catch (OptionsError e)
        {
            Console.Error.WriteLine($"tidewater: {e.Message}");
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // a record file is checked whole before anything starts: no window, no server, no Lua for a bad one
        Recording? recording = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                recording = RecordReader.Read(replayPath);
            }
            catch (RecordFormatException e)
            {
                Console.Error.WriteLine($"tidewater: --replay {replayPath}: {e.Message}; nothing was run");
                return RecordFormat.RefusedExitCode;
            }
        }

        if (DataFolderCheck.Problem(options.DataDirectory) is { } problem)
        {
            Console.Error.WriteLine("tidewater: " + problem);
            return 2;
        }
        if (options.RecordPath is { } recordPath && RecordFileProblem(recordPath) is { } recordProblem)
        {
            Console.Error.WriteLine($"tidewater: --record {recordPath}: {recordProblem}");
            return 2;
        }
        // a recorded run and its replay must start from the same data folder: by default both from an empty one
        string? scratch = (options.RecordPath is not null || recording is not null) && options.DataDirectory is null
            ? Directory.CreateTempSubdirectory("tidewater-run-").FullName
            : null;
        try
        {
            var contentBuild = ContentLocator.Find(options.ContentDirectory, AppContext.BaseDirectory, Environment.CurrentDirectory);
            // the first bundle read's and the Lua bridge's start-up costs are paid on pool threads while the host builds
            BundleWarmUp.Start(contentBuild);
            LuaWarmUp.Start();
            var hostOptions = HostOptionsFor(scratch is null ? options : options with { DataDirectory = Path.Combine(scratch, "data") }, contentBuild);
            hostOptions = hostOptions with
            {
                RecordTo = options.RecordPath,
                Replay = recording,
                Face = options.Headless ? "headless" : "window",
                ScreenSize = (DefaultWidth, DefaultHeight),
            };
            return options.Headless ? RunHeadless(hostOptions, options) : RunWindow(hostOptions, options);
        }
        finally
        {
            if (scratch is not null)
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Why the record file cannot be written, or null when it can (checked before anything starts).</summary>
    private static string? RecordFileProblem(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Directory.Exists(path)) return "is a folder";
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot be written: " + e.Message;
        }
    }

    /// <summary>The end of a replay: 0 when it followed the recording, 1 (and the reason) when it did not.</summary>
    private static bool ReplayFollowed(TidewaterHost host)
    {
        if (host.Player?.Divergence is not { } divergence) return true;
        Console.Error.WriteLine("tidewater: the replay diverged from the recording at " + divergence);
        return false;
    }

    /// <summary>What the command line asks of the host (the boot itself waits until the face is ready).</summary>
    public static HostOptions HostOptionsFor(DesktopOptions options, string? contentBuild) => new()
    {
        // The headless face of a test uses a temporary folder; the game itself, headless or not, keeps the player's.
        DataDirectory = options.DataDirectory ?? AppServices.DefaultDataDirectory(),
        ContentBuild = contentBuild,
        Channel = options.Channel,
        BackEnd = options.StartDevServer ? DevBackEnd.Factory(options.ThrottleUpdate) : null,
        FreePorts = options.FreeDevPorts,
        Addresses = new ServiceAddresses(options.UpdateUrl, options.GameServer, options.SocketServer),
        ConsoleLog = true,
        FileLog = true,
        Boot = false,
    };

    private static void Starting(TidewaterHost host, DesktopOptions options, StartupClock clock, string face)
    {
        host.AddLogSink(clock);
        // a replay has no network; otherwise the HTTP stack warms up while the first frames run
        if (host.Player is null) HttpWarmUp.Start(AppConst.GetUpdateUrl);
        Log.Info($"Tidewater starting: channel {options.Channel}, data in {host.Services.DataDirectory}, {face}, " +
                 (host.Player is not null ? $"replaying {options.ReplayPath}, no back-end and no network" :
                 $"embedded back-end {(options.StartDevServer ? options.FreeDevPorts ? "on free ports" : "on" : "off")}") +
                 (host.Recorder is not null ? $", recording into {host.Recorder.FilePath}" : ""));
        if (host.Options.ContentBuild is null)
            Log.Error(options.ContentDirectory is null
                ? "No built content found above " + AppContext.BaseDirectory + " (run `make content`, or pass --content-dir)"
                : "--content-dir " + options.ContentDirectory + " holds no built content (StreamingAssets/StreamingAssets is missing)");
        else
            Log.Info("Installed content: " + host.Services.StreamingAssetsDirectory);
        if (host.Addresses != ServiceAddresses.None)
            Log.Info($"Service addresses: update {host.Addresses.UpdateUrl ?? "(channel's)"}, game {host.Addresses.GameServer?.ToString() ?? "(scripts')"}, " +
                     $"socket {host.Addresses.SocketServer?.ToString() ?? "(scripts')"}");
    }

    /// <summary>SIGTERM and SIGINT ask the host to quit; the face's loop then ends and shuts the host down in order.</summary>
    private static PosixSignalRegistration[] QuitOnSignals(TidewaterHost host)
    {
        PosixSignalRegistration On(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            Log.Info($"Tidewater: {signal} received, quitting");
            host.RequestQuit();
        });
        return [On(PosixSignal.SIGTERM), On(PosixSignal.SIGINT)];
    }

    private static int RunHeadless(HostOptions hostOptions, DesktopOptions options)
    {
        var clock = new StartupClock();
        using var headless = new HeadlessHost(new HeadlessHostOptions { Host = hostOptions, RealTimePacing = true, LogCapacity = 200 });
        var host = headless.Host;
        Starting(host, options, clock, "headless");
        var signals = QuitOnSignals(host);
        try
        {
            DeveloperTools.BeforeBoot(host);
            host.Boot();
            DeveloperTools.Install(host, options.Console, "CPU rasteriser");
            // a replay runs the recording's frames (or fewer, with --frames)
            int? frames = options.Frames ?? (host.Player is { } p ? (int)Math.Min(p.LastFrame, int.MaxValue) : null);
            for (int frame = 0; !host.IsQuitRequested && (frames is null || frame < frames); frame++)
            {
                // Only a screenshot looks at the screen, so only its frame pays for filling it.
                headless.Graphics.RasterizeScreen = options.ScreenshotPath is not null && (frames is null || frame == frames - 1);
                headless.Step();
                clock.FrameDone();
            }
            bool ok = true;
            if (options.ScreenshotPath is not null)
            {
                using var shot = new ShotHolder(Screenshots.Capture(headless.Graphics, headless.Graphics.ScreenSurface.Width, headless.Graphics.ScreenSurface.Height));
                ok = Screenshots.Save(shot.Texture, options.ScreenshotPath);
            }
            ok &= ReplayFollowed(host);
            host.Shutdown();
            return ok ? 0 : 1;
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
        }
    }

    private static int RunWindow(HostOptions hostOptions, DesktopOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Vsync holds the window to the display's refresh rate; the frame-rate target below backs it up
        // where the driver ignores the hint.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("tidewater: the window could not open; running headless instead");
            return RunHeadless(hostOptions, options);
        }

        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (it is the back button)
        var graphics = new RaylibGraphicsBackend();
        // No sound device (a server, a CI box) keeps the silent backend; the game runs the same.
        var audio = RaylibAudioBackend.TryCreate();
        var clock = new StartupClock();
        var host = new TidewaterHost(hostOptions, new HostDevices(graphics, new RaylibInputSource(), audio));
        Starting(host, options, clock, "window");
        var signals = QuitOnSignals(host);

        Engine.Rendering.Texture2D? shot = null;
        bool captureEveryFrame = options.ScreenshotPath is not null && options.Frames is null;
        bool captureNow = false;
        graphics.FrameDrawn += () =>
        {
            if (!captureNow && !captureEveryFrame) return;
            if (shot is not null) Engine.SceneGraph.EngineObject.DestroyImmediate(shot);
            shot = Screenshots.Capture(graphics, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        };

        bool ok = true;
        try
        {
            DeveloperTools.BeforeBoot(host);
            host.Boot();
            var keys = DeveloperTools.Install(host, options.Console, "OpenGL (raylib)");
            var app = host.Services;
            var wall = Stopwatch.StartNew();
            double last = 0;
            int target = int.MinValue;
            int fps = FrameRate.Fallback;
            for (int frame = 0; ; frame++)
            {
                if (Raylib.WindowShouldClose() || host.IsQuitRequested) break;
                if (options.Frames is { } n && frame >= n) break;
                if (options.Frames is null && host.Player is { } replaying && frame >= replaying.LastFrame) break;
                if (app.TargetFrameRate != target)
                {
                    target = app.TargetFrameRate;
                    fps = FrameRate.Resolve(target, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
                    Raylib.SetTargetFPS(fps);
                    Log.Info($"Frame rate: {fps} a second (target {target})");
                }
                if (host.Player is { } replaying2)
                {
                    // the recorded window's size and focus, not this one's
                    replaying2.ApplyWindow((uint)(frame + 1), app);
                }
                else
                {
                    var scale = Raylib.GetWindowScaleDPI();
                    app.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * (scale.X > 0 ? scale.X : 1f));
                    app.RaiseFocusChanged(Raylib.IsWindowFocused());
                }

                double now = wall.Elapsed.TotalSeconds;
                double dt = frame == 0 ? 1.0 / fps : now - last;
                last = now;
                // a replay runs each frame as long as it lasted in the recorded run
                if (host.Player is { } player) dt = player.DtOf((uint)(frame + 1), dt);
                // Ctrl+V pastes into the open console as the clipboard's UTF-8 bytes.
                if (keys.console is { IsOpen: true } devConsole && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.V))
                    devConsole.Paste(ClipboardBytes());
                captureNow = options.ScreenshotPath is not null && (options.Frames ?? (host.Player is { } rp ? (int)rp.LastFrame : null)) is { } total && frame == total - 1;
                host.Step(dt);
                clock.FrameDone();
            }

            if (options.ScreenshotPath is not null)
            {
                if (shot is null)
                {
                    Log.Error("No frame was drawn, so there is no screenshot");
                    ok = false;
                }
                else
                {
                    ok = Screenshots.Save(shot, options.ScreenshotPath);
                }
            }
            ok &= ReplayFollowed(host);
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
            host.Shutdown();
            audio?.Dispose();
            graphics.Dispose();
            Raylib.CloseWindow();
        }
        return ok ? 0 : 1;
    }

    private static unsafe byte[] ClipboardBytes()
    {
        var p = Raylib.GetClipboardText();
        if (p == null) return [];
        int n = 0;
        while (n < DeveloperConsole.MaxLineLength * 4 && p[n] != 0) n++;
        return new ReadOnlySpan<byte>(p, n).ToArray();
    }

    /// <summary>Destroys a screenshot texture once it is saved.</summary>
    private sealed class ShotHolder(Engine.Rendering.Texture2D texture) : IDisposable
    {
        public Engine.Rendering.Texture2D Texture { get; } = texture;

        public void Dispose() => Engine.SceneGraph.EngineObject.DestroyImmediate(Texture);
    }
}
