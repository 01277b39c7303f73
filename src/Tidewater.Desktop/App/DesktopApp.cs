using System.Diagnostics;
using Raylib_cs;
using Tidewater.Desktop.Audio;
using Tidewater.Desktop.Input;
using Tidewater.Desktop.Options;
using Tidewater.Desktop.Window;
using Tidewater.Engine.Application;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;

namespace Tidewater.Desktop.App;

/// <summary>
/// The executable's body: options, application services and log, the loop, the embedded back-end and the
/// host's boot (<see cref="GameSession"/>), then either the window (raylib, real clock) or the headless
/// backends (CPU rendering, fixed 1/60 s frames paced to the wall clock, since bundle loads and the network
/// finish on other threads in real time). A window that cannot open falls back to headless.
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

        var clock = new StartupClock();
        var contentBuild = ContentLocator.Find(options.ContentDirectory, AppContext.BaseDirectory, Environment.CurrentDirectory);
        using var app = new AppServices(options.DataDirectory,
            contentBuild is null ? null : Path.Combine(contentBuild, ContentLocator.StreamingAssets));
        AppServices.Current = app;
        using var console = Log.AddSink(new ConsoleLogSink());
        using var file = FileLogSink.ForDataDirectory(app.DataDirectory);
        using var fileRegistration = Log.AddSink(file);
        using var clockRegistration = Log.AddSink(clock);
        Log.Info($"Tidewater starting: channel {options.Channel}, data in {app.DataDirectory}, " +
                 $"{(options.Headless ? "headless" : "window")}, embedded back-end {(options.StartDevServer ? "on" : "off")}");
        if (contentBuild is null)
            Log.Error(options.ContentDirectory is null
                ? "No built content found above " + AppContext.BaseDirectory + " (run `make content`, or pass --content-dir)"
                : "--content-dir " + options.ContentDirectory + " holds no built content (StreamingAssets/StreamingAssets is missing)");
        else
            Log.Info("Installed content: " + app.StreamingAssetsDirectory);

        var loop = new EngineLoop();
        bool ok = options.Headless ? RunHeadless(app, loop, options, clock, contentBuild) : RunWindow(app, loop, options, clock, contentBuild);
        app.RaiseQuit();
        Log.Info("Tidewater stopped");
        return ok ? 0 : 1;
    }

    private static bool RunHeadless(AppServices app, EngineLoop loop, DesktopOptions options, StartupClock clock, string? contentBuild)
    {
        var backend = new HeadlessGraphicsBackend(app.ScreenWidth, app.ScreenHeight);
        var render = RenderSystem.Install(loop, backend);
        using var session = GameSession.Start(options, app, loop, render, contentBuild);
        ConsoleCancelEventHandler cancel = (_, e) => { e.Cancel = true; app.RequestQuit(); };
        Console.CancelKeyPress += cancel;
        var wall = Stopwatch.StartNew();
        const double frameTime = 1.0 / 60.0;
        try
        {
            for (int frame = 0; !app.IsQuitRequested && (options.Frames is null || frame < options.Frames); frame++)
            {
                // Only a screenshot looks at the screen, so only its frame pays for filling it.
                backend.RasterizeScreen = options.ScreenshotPath is not null && (options.Frames is null || frame == options.Frames - 1);
                loop.Step(frameTime);
                clock.FrameDone();
                double ahead = (frame + 1) * frameTime - wall.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
        }
        if (options.ScreenshotPath is null) return true;
        var shot = ScreenshotWriter.Capture(backend, backend.ScreenSurface.Width, backend.ScreenSurface.Height);
        return ScreenshotWriter.Save(shot, options.ScreenshotPath);
    }

    private static bool RunWindow(AppServices app, EngineLoop loop, DesktopOptions options, StartupClock clock, string? contentBuild)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Log.Warning("The window could not open; running headless instead");
            return RunHeadless(app, loop, options, clock, contentBuild);
        }

        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (it is the back button)
        var backend = new RaylibGraphicsBackend();
        var render = RenderSystem.Install(loop, backend);
        loop.InputSource = new RaylibInputSource();
        // No sound device (a server, a CI box) keeps the silent backend; the game runs the same.
        var audio = RaylibAudioBackend.TryCreate();
        if (audio is not null) AudioSystem.Backend = audio;

        Engine.Rendering.Texture2D? shot = null;
        bool captureEveryFrame = options.ScreenshotPath is not null && options.Frames is null;
        bool captureNow = false;
        backend.FrameDrawn += () =>
        {
            if (!captureNow && !captureEveryFrame) return;
            if (shot is not null) Engine.SceneGraph.EngineObject.DestroyImmediate(shot);
            shot = ScreenshotWriter.Capture(backend, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        };

        using var session = GameSession.Start(options, app, loop, render, contentBuild);
        var wall = Stopwatch.StartNew();
        double last = 0;
        int fps = int.MinValue;
        try
        {
            for (int frame = 0; ; frame++)
            {
                if (Raylib.WindowShouldClose() || app.IsQuitRequested) break;
                if (options.Frames is { } n && frame >= n) break;
                if (app.TargetFrameRate != fps)
                {
                    fps = app.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, fps));
                }
                var scale = Raylib.GetWindowScaleDPI();
                app.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * (scale.X > 0 ? scale.X : 1f));
                app.RaiseFocusChanged(Raylib.IsWindowFocused());

                double now = wall.Elapsed.TotalSeconds;
                double dt = frame == 0 ? 1.0 / Math.Max(1, fps) : now - last;
                last = now;
                captureNow = options.ScreenshotPath is not null && options.Frames is { } total && frame == total - 1;
                loop.Step(dt);
                clock.FrameDone();
            }
        }
        finally
        {
            if (audio is not null)
            {
                AudioSystem.Backend = new SilentAudioBackend();
                audio.Dispose();
            }
            backend.Dispose();
            Raylib.CloseWindow();
        }

        if (options.ScreenshotPath is null) return true;
        if (shot is null)
        {
            Log.Error("No frame was drawn, so there is no screenshot");
            return false;
        }
        return ScreenshotWriter.Save(shot, options.ScreenshotPath);
    }
}
