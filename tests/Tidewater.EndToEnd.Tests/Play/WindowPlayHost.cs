/*
 * Runs a TidewaterHost in a real raylib window while the caller supplies the input and decides
 * when frames pass. The constructor opens the window first, then builds the graphics backend and
 * the host on top of it, and hands the host's loop to a FrameStepper that the stepping and waiting
 * methods share. Pointer and key methods act on the scripted input source; those that do not call
 * Step themselves need the caller to run a frame afterwards. Pictures travel from the FrameDrawn
 * handler to Screenshot through _capture and _shot.
 */
using System.Numerics;
using Raylib_cs;
using Tidewater.Desktop.Window;
using Tidewater.Engine.Application;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Input;
using Texture2D = Tidewater.Engine.Rendering.Texture2D;
using Tidewater.Host.Hosting;

namespace Tidewater.EndToEnd.Tests.Play;

/// <summary>
/// A play run in a real window: the desktop build's raylib graphics (the pictures are read back from the GPU),
/// scripted input instead of the window's, no sound device, the same fixed frame time as the headless face, and
/// a temporary data directory of its own.
/// </summary>
internal sealed class WindowPlayHost : IPlayHost
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly string _temporaryDirectory;
    private readonly RaylibGraphicsBackend _graphics;
    private readonly ScriptedInputSource _input = new();
    private readonly TidewaterHost _host;
    private readonly FrameStepper _clock;
    private bool _capture;
    private Texture2D? _shot;

    public WindowPlayHost(HostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Tidewater play");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not open (is there a display?)");
        // Raylib treats Escape as a request to close the window by default; with no exit key,
        // Escape does not end the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        _temporaryDirectory = Directory.CreateTempSubdirectory("tidewater-window-play-").FullName;
        _graphics = new RaylibGraphicsBackend();
        // The handler runs for drawn frames but reads pixels back only while _capture is set, so
        // ordinary frames skip that cost.
        _graphics.FrameDrawn += () =>
        {
            if (_capture) _shot = Screenshots.Capture(_graphics, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        };
        // This sink covers construction, when there is no _host to attach to yet; it is disposed
        // even if the constructor throws, and AddLogSink takes over afterwards.
        var sink = Engine.Logging.Log.AddSink(Log);
        try
        {
            _host = new TidewaterHost(options with { DataDirectory = Path.Combine(_temporaryDirectory, "data") },
                new HostDevices(_graphics, _input, new SilentAudioBackend()));
        }
        finally
        {
            sink.Dispose();
        }
        _host.AddLogSink(Log);
        _host.Services.SetScreenSize(Width, Height);
        _clock = new FrameStepper(_host.Loop);
    }

    public TidewaterHost Host => _host;

    public RecentLog Log { get; } = new(10_000);

    public bool IsQuitRequested => _host.IsQuitRequested;

    public void Step() => _clock.Step();

    public void RunFrames(int frames) => _clock.RunFrames(frames);

    public void RunUntil(string label, Func<bool> condition, double timeoutSeconds)
    {
        if (_clock.TryRunUntil(condition, TimeSpan.FromSeconds(timeoutSeconds), out int frames)) return;
        throw new HostWaitException(label, $"\"{label}\" did not happen within {timeoutSeconds:0.#} s ({frames} frames) in the window; the log ends:\n{Log.Tail(40)}");
    }

    /// <summary>
    /// The condition is never true, so the stepper runs until the duration is used up and its
    /// result carries no news.
    /// </summary>
    public void RunFor(TimeSpan duration) => _clock.TryRunUntil(static () => false, duration);

    public void PointerDown(Vector2 screen)
    {
        _input.MoveMouse(screen);
        _input.MouseDown(0);
    }

    public void PointerMove(Vector2 screen) => _input.MoveMouse(screen);

    public void PointerUp() => _input.MouseUp(0);

    public void Wheel(float amount) => _input.Scroll(amount);

    /// <summary>
    /// Press and release are separated by a step, so one frame runs with the button down and the
    /// next with it up.
    /// </summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    public void PressKey(KeyCode key)
    {
        _input.Tap(key);
        Step();
    }

    public void KeyDown(KeyCode key) => _input.Press(key);

    public void KeyUp(KeyCode key) => _input.Release(key);

    public void Type(string text) => _input.Type(text);

    /// <summary>
    /// Taking a picture advances the run by one frame, which callers that count frames must allow
    /// for.
    /// </summary>
    public Texture2D Screenshot()
    {
        _capture = true;
        try
        {
            Step();
        }
        finally
        {
            _capture = false;
        }
        return _shot ?? throw new InvalidOperationException("the window drew no frame to take");
    }

    public void Dispose()
    {
        // The host shuts down while graphics and window still exist, and the backend goes before
        // CloseWindow, which destroys the GL context. The finally block closes both even when
        // Shutdown throws.
        try
        {
            _host.Shutdown();
        }
        finally
        {
            _graphics.Dispose();
            Raylib.CloseWindow();
            try
            {
                Directory.Delete(_temporaryDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
