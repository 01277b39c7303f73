using System.Numerics;
using Tidewater.Engine.Application;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Input;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.UI;

namespace Tidewater.Host.Hosting;

/// <summary>
/// The host's headless face: no window, the CPU graphics backend, scripted input, no sound device, a fixed
/// frame time (frames run as fast as they go, or paced to the wall clock) and a data directory of its own. Its
/// operations read as the steps of a test: <see cref="Step"/>, <see cref="RunFrames"/>, <see cref="RunUntil"/>,
/// pointer and key input at UI objects or screen points, and screenshots of the CPU backend.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _temporaryDirectory;

    /// <summary>Starts a headless host (the game boots on the first frame unless the options say otherwise).</summary>
    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        Options = options ?? new HeadlessHostOptions();
        var hostOptions = Options.Host;
        // a replay's file is checked before anything starts: no host, no server, no Lua for a bad one
        var recording = Options.ReplayFrom is { } from ? Replay.RecordReader.Read(from) : hostOptions.Replay;
        int width = recording?.Header.ScreenWidth ?? Options.ScreenWidth, height = recording?.Header.ScreenHeight ?? Options.ScreenHeight;
        if (recording is not null) hostOptions = hostOptions with { Replay = recording };
        else if ((Options.RecordTo ?? hostOptions.RecordTo) is { } to) hostOptions = hostOptions with { RecordTo = to, ScreenSize = (width, height), Face = "headless" };
        if (hostOptions.DataDirectory is null)
        {
            _temporaryDirectory = Directory.CreateTempSubdirectory("tidewater-headless-").FullName;
            hostOptions = hostOptions with { DataDirectory = Path.Combine(_temporaryDirectory, "data") };
        }
        Log = new RecentLog(Options.LogCapacity);
        Graphics = new HeadlessGraphicsBackend(width, height) { RasterizeScreen = false };
        Input = new ScriptedInputSource();
        // The log is attached first, so the start itself is in it.
        var sink = Engine.Logging.Log.AddSink(Log);
        try
        {
            Host = new TidewaterHost(hostOptions, new HostDevices(Graphics, Input, new SilentAudioBackend()));
        }
        catch
        {
            sink.Dispose();
            DeleteTemporaryDirectory();
            throw;
        }
        sink.Dispose();
        Host.AddLogSink(Log);
        Host.Services.SetScreenSize(width, height);
        Clock = new FrameStepper(Host.Loop, Options.FrameTime, Options.RealTimePacing && recording is null);
    }

    /// <summary>What this face was started with.</summary>
    public HeadlessHostOptions Options { get; }

    /// <summary>The host behind this face.</summary>
    public TidewaterHost Host { get; }

    /// <summary>The application services.</summary>
    public AppServices Services => Host.Services;

    /// <summary>The engine loop.</summary>
    public EngineLoop Loop => Host.Loop;

    /// <summary>The CPU graphics backend.</summary>
    public HeadlessGraphicsBackend Graphics { get; }

    /// <summary>The input the pointer and key operations drive.</summary>
    public ScriptedInputSource Input { get; }

    /// <summary>The last lines of the log, from every thread.</summary>
    public RecentLog Log { get; }

    /// <summary>The back-end started beside the host, or null.</summary>
    public IHostBackEnd? BackEnd => Host.BackEnd;

    /// <summary>The fixed-increment clock that steps the loop.</summary>
    public FrameStepper Clock { get; }

    /// <summary>The data directory.</summary>
    public string DataDirectory => Services.DataDirectory;

    /// <summary>Frames run so far.</summary>
    public long Frames => Time.FrameCount;

    /// <summary>True once quit was asked for.</summary>
    public bool IsQuitRequested => Host.IsQuitRequested;

    /// <summary>Places the boot objects, for a host started with <see cref="HostOptions.Boot"/> off.</summary>
    public void Boot() => Host.Boot();

    /// <summary>The recorder of a run started with <see cref="HeadlessHostOptions.RecordTo"/>, or null.</summary>
    public Replay.RunRecorder? Recorder => Host.Recorder;

    /// <summary>The player of a run started with <see cref="HeadlessHostOptions.ReplayFrom"/>, or null.</summary>
    public Replay.RunPlayer? Player => Host.Player;

    /// <summary>True once a replay has run every frame of its recording.</summary>
    public bool ReplayFinished => Player is { } p && Frames >= p.LastFrame;

    /// <summary>Runs one frame of the fixed frame time (a replay: of the recorded frame's length).</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(Host.IsShutDown, this);
        if (Player is { } p)
        {
            uint next = (uint)(Frames + 1);
            p.ApplyWindow(next, Services);
            Host.Step(p.DtOf(next, Options.FrameTime));
        }
        else Clock.Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving worker threads (bundle opens, downloads, sockets)
    /// real time between frames. Throws <see cref="HostWaitException"/>, naming <paramref name="label"/> and quoting
    /// the recent log, when it still fails after <paramref name="timeout"/> of wall time.
    /// </summary>
    public void RunUntil(string label, Func<bool> condition, TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(Host.IsShutDown, this);
        if (TryRunUntil(condition, timeout, out int frames)) return;
        throw new HostWaitException(label,
            $"\"{label}\" did not happen within {timeout.TotalSeconds:0.#} s ({frames} frames); the log ends:\n{Log.Tail(40)}");
    }

    /// <summary>Same as <see cref="RunUntil(string, Func{bool}, TimeSpan)"/> with the time-out in seconds.</summary>
    public void RunUntil(string label, Func<bool> condition, double timeoutSeconds = 20) =>
        RunUntil(label, condition, TimeSpan.FromSeconds(timeoutSeconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still fails after <paramref name="timeout"/>.</summary>
    public bool TryRunUntil(Func<bool> condition, TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(Host.IsShutDown, this);
        return TryRunUntil(condition, timeout, out _);
    }

    private bool TryRunUntil(Func<bool> condition, TimeSpan timeout, out int frames)
    {
        if (Player is null) return Clock.TryRunUntil(condition, timeout, out frames);
        // a replay needs no real time between frames: results that are due are waited for by the frame itself
        var wall = System.Diagnostics.Stopwatch.StartNew();
        frames = 0;
        while (!condition())
        {
            if (wall.Elapsed > timeout) return false;
            Step();
            frames++;
        }
        return true;
    }

    /// <summary>Runs frames for <paramref name="duration"/> of wall time (what must not happen meanwhile is the caller's assertion).</summary>
    public void RunFor(TimeSpan duration) => TryRunUntil(static () => false, duration);

    /// <summary>The screen point (y up from the bottom) at the middle of <paramref name="target"/>.</summary>
    public static Vector2 ScreenPointOf(UIObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Stage.inst.StageToScreen(target.LocalToGlobal(new Vector2(target.width / 2, target.height / 2)));
    }

    /// <summary>Moves the pointer to <paramref name="screen"/> and presses the button; the next frame sees it.</summary>
    public void PointerDown(Vector2 screen, int button = 0)
    {
        Input.MoveMouse(screen);
        Input.MouseDown(button);
    }

    /// <summary>Presses the pointer at the middle of <paramref name="target"/>.</summary>
    public void PointerDown(UIObject target, int button = 0) => PointerDown(ScreenPointOf(target), button);

    /// <summary>Moves the pointer (held or not) to <paramref name="screen"/>.</summary>
    public void PointerMove(Vector2 screen) => Input.MoveMouse(screen);

    /// <summary>Moves the pointer to the middle of <paramref name="target"/>.</summary>
    public void PointerMove(UIObject target) => PointerMove(ScreenPointOf(target));

    /// <summary>Releases the button where the pointer is.</summary>
    public void PointerUp(int button = 0) => Input.MouseUp(button);

    /// <summary>Turns the wheel by <paramref name="amount"/> notches (positive away from the user).</summary>
    public void Wheel(float amount) => Input.Scroll(amount);

    /// <summary>A click at <paramref name="screen"/>: pressed for one frame, released the next.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>A click in the middle of <paramref name="target"/>, through the stage's touch routing.</summary>
    public void Click(UIObject target) => Click(ScreenPointOf(target));

    /// <summary>Holds <paramref name="key"/> down for one frame.</summary>
    public void PressKey(KeyCode key)
    {
        Input.Tap(key);
        Step();
    }

    /// <summary>Holds <paramref name="key"/> until <see cref="KeyUp"/>.</summary>
    public void KeyDown(KeyCode key) => Input.Press(key);

    /// <summary>Lets go of <paramref name="key"/>.</summary>
    public void KeyUp(KeyCode key) => Input.Release(key);

    /// <summary>Types <paramref name="text"/> into whatever has the focus, on the next frame.</summary>
    public void Type(string text) => Input.Type(text);

    /// <summary>Runs one frame with the screen rasterised on the CPU and returns it as an opaque texture.</summary>
    public Texture2D Screenshot()
    {
        Graphics.RasterizeScreen = true;
        try
        {
            Step();
        }
        finally
        {
            Graphics.RasterizeScreen = false;
        }
        return Screenshots.Capture(Graphics, Graphics.ScreenSurface.Width, Graphics.ScreenSurface.Height);
    }

    /// <summary>Asks the host to stop (a test of the quit path; the face itself keeps stepping when asked to).</summary>
    public void RequestQuit() => Host.RequestQuit();

    /// <summary>Shuts the host down in order, then deletes a temporary data directory.</summary>
    public void Dispose()
    {
        try
        {
            Host.Shutdown();
        }
        finally
        {
            DeleteTemporaryDirectory();
        }
    }

    private void DeleteTemporaryDirectory()
    {
        if (_temporaryDirectory is null) return;
        try
        {
            Directory.Delete(_temporaryDirectory, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open by a straggling worker; the temporary folder is the system's to clean
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
