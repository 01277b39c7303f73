using System.Globalization;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Preferences;

namespace Tidewater.Engine.Application;

/// <summary>
/// What the application knows about its surroundings: directories, platform, language, device, network,
/// screen, frame rate, and the focus, pause and quit notifications. The process uses one instance through
/// <see cref="Current"/>; tests create their own over a temporary data directory. Settings and
/// notifications belong to the main thread, except <see cref="RequestQuit"/>, the reads of
/// <see cref="IsQuitRequested"/>, <see cref="DeviceUniqueIdentifier"/>, <see cref="InternetReachability"/>
/// and <see cref="Preferences"/>, which are safe anywhere.
/// </summary>
public sealed class AppServices : IDisposable
{
    /// <summary>Folder name of the default data directory under the user's data folder.</summary>
    public const string AppFolderName = "Tidewater";

    /// <summary>Default target frame rate.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>How long a probed reachability is reused, since scripts may poll it every frame.</summary>
    public static readonly TimeSpan ReachabilityCacheTime = TimeSpan.FromSeconds(1);

    /// <summary>How soon after a change preferences reach the disk without an explicit save.</summary>
    public static readonly TimeSpan PreferencesAutoSaveDelay = TimeSpan.FromSeconds(1);

    private static readonly object CurrentGate = new();
    private static AppServices? _current;

    private readonly object _gate = new();
    private string? _deviceId;
    private PreferenceStore? _preferences;
    private NetworkReachability _probedReachability;
    private long _probedAtTicks = long.MinValue;
    private volatile bool _quitRequested;
    private bool _disposed;

    /// <summary>Creates the services.</summary>
    /// <param name="dataDirectory">The persistent, writable data directory; null for <see cref="DefaultDataDirectory"/>.</param>
    /// <param name="streamingAssetsDirectory">The installed content; null for <see cref="DefaultStreamingAssetsDirectory"/>.</param>
    public AppServices(string? dataDirectory = null, string? streamingAssetsDirectory = null)
    {
        DataDirectory = Path.GetFullPath(string.IsNullOrWhiteSpace(dataDirectory) ? DefaultDataDirectory() : dataDirectory);
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data directory {DataDirectory} cannot be created: {ex.Message}");
        }

        StreamingAssetsDirectory = string.IsNullOrWhiteSpace(streamingAssetsDirectory) ? DefaultStreamingAssetsDirectory() : streamingAssetsDirectory;
        Platform = DetectPlatform();
        SystemLanguage = SystemLanguageMap.FromCulture(CultureInfo.CurrentUICulture);
        DeviceName = ReadMachineName();
    }

    /// <summary>Raised with the new state when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised with the new state when the application is paused (true) or resumed (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once when the application is about to quit; preferences are saved right after.</summary>
    public event Action? Quitting;

    /// <summary>Raised after the screen size or DPI changed.</summary>
    public event Action? ScreenChanged;

    /// <summary>
    /// The process-wide instance. Created with defaults on first use unless the desktop app set one first
    /// (with its command-line data directory).
    /// </summary>
    public static AppServices Current
    {
        get
        {
            var current = Volatile.Read(ref _current);
            if (current is not null)
            {
                return current;
            }

            lock (CurrentGate)
            {
                return _current ??= new AppServices();
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (CurrentGate)
            {
                _current = value;
            }
        }
    }

    /// <summary>The persistent, writable data directory (full path).</summary>
    public string DataDirectory { get; }

    /// <summary>The installed, read-only content directory.</summary>
    public string StreamingAssetsDirectory { get; set; }

    /// <summary>The platform kind; detected from the operating system, settable to act as another.</summary>
    public RuntimePlatform Platform { get; set; }

    /// <summary>True for <see cref="RuntimePlatform.Android"/> and <see cref="RuntimePlatform.IPhonePlayer"/>.</summary>
    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>True for the editor kinds (development builds).</summary>
    public bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor or RuntimePlatform.OSXEditor;

    /// <summary>The user-interface language, read from the current UI culture at start; settable.</summary>
    public SystemLanguage SystemLanguage { get; set; }

    /// <summary>The machine's name; settable.</summary>
    public string DeviceName { get; set; }

    /// <summary>A stable id of this installation, stored in the data directory (see <see cref="DeviceIdentity"/>).</summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            lock (_gate)
            {
                return _deviceId ??= DeviceIdentity.LoadOrCreate(DataDirectory);
            }
        }
    }

    /// <summary>When set, <see cref="InternetReachability"/> reports this instead of probing (tests, offline mode).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Current reachability: the override, or the network interfaces probed at most once a second.</summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } forced)
            {
                return forced;
            }

            lock (_gate)
            {
                var now = Environment.TickCount64;
                if (_probedAtTicks == long.MinValue || now - _probedAtTicks >= (long)ReachabilityCacheTime.TotalMilliseconds)
                {
                    _probedReachability = ReachabilityProbe.Probe();
                    _probedAtTicks = now;
                }

                return _probedReachability;
            }
        }
    }

    /// <summary>Screen (window client area) width in pixels.</summary>
    public int ScreenWidth { get; private set; } = 1280;

    /// <summary>Screen (window client area) height in pixels.</summary>
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Screen dots per inch.</summary>
    public float Dpi { get; private set; } = 96f;

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="Application.SleepTimeout.NeverSleep"/> / <see cref="Application.SleepTimeout.SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = Application.SleepTimeout.SystemSetting;

    /// <summary>The frame rate the loop aims for; zero or less means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = DefaultFrameRate;

    /// <summary>True while the window has focus.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>True while the application is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once <see cref="RaiseQuit"/> ran.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>True once someone asked the application to quit; the desktop loop polls it.</summary>
    public bool IsQuitRequested => _quitRequested;

    /// <summary>The stored preferences in the data directory, opened on first use and saved on quit.</summary>
    public PreferenceStore Preferences
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                return _preferences ??= new PreferenceStore(DataDirectory, PreferencesAutoSaveDelay);
            }
        }
    }

    /// <summary>
    /// The default data directory: "Tidewater" under XDG_DATA_HOME when that is an absolute path (Linux and
    /// other Unix desktops), otherwise under the local application-data folder, otherwise under the temp folder.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root;
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            root = xdg;
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root))
            {
                // A service account without a home still gets a working, if not lasting, directory.
                root = Path.GetTempPath();
            }
        }

        return Path.Combine(root, AppFolderName);
    }

    /// <summary>The default installed content directory: "StreamingAssets" beside the executable.</summary>
    public static string DefaultStreamingAssetsDirectory() => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The player kind of the operating system this process runs on.</summary>
    public static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        if (OperatingSystem.IsMacOS())
        {
            return RuntimePlatform.OSXPlayer;
        }

        if (OperatingSystem.IsAndroid())
        {
            return RuntimePlatform.Android;
        }

        if (OperatingSystem.IsIOS())
        {
            return RuntimePlatform.IPhonePlayer;
        }

        return RuntimePlatform.LinuxPlayer;
    }

    /// <summary>Sets the screen size (non-positive sizes, as from a minimised window, keep the last size).</summary>
    public void SetScreenSize(int width, int height) => SetScreen(width, height, Dpi);

    /// <summary>Sets screen size and DPI; non-positive or non-finite values keep the previous ones.</summary>
    public void SetScreen(int width, int height, float dpi)
    {
        var newWidth = width > 0 ? width : ScreenWidth;
        var newHeight = height > 0 ? height : ScreenHeight;
        var newDpi = float.IsFinite(dpi) && dpi > 0 ? dpi : Dpi;
        if (newWidth == ScreenWidth && newHeight == ScreenHeight && newDpi == Dpi)
        {
            return;
        }

        ScreenWidth = newWidth;
        ScreenHeight = newHeight;
        Dpi = newDpi;
        Notify(ScreenChanged, nameof(ScreenChanged));
    }

    /// <summary>Reports a focus change; subscribers hear only real changes.</summary>
    public void RaiseFocusChanged(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        Notify(FocusChanged, focused, nameof(FocusChanged));
    }

    /// <summary>Reports pausing (true) or resuming (false); subscribers hear only real changes.</summary>
    public void RaisePause(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Notify(PauseChanged, paused, nameof(PauseChanged));
    }

    /// <summary>
    /// Reports that the application quits: raises <see cref="Quitting"/> once, then saves the preferences.
    /// Later calls do nothing.
    /// </summary>
    public void RaiseQuit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        _quitRequested = true;
        Notify(Quitting, nameof(Quitting));
        PreferenceStore? preferences;
        lock (_gate)
        {
            preferences = _preferences;
        }

        preferences?.Save();
    }

    /// <summary>Asks the application to quit at the end of the current frame; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Saves and closes the preferences.</summary>
    public void Dispose()
    {
        PreferenceStore? preferences;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            preferences = _preferences;
        }

        preferences?.Dispose();
    }

    private static string ReadMachineName()
    {
        try
        {
            return Environment.MachineName;
        }
        catch (InvalidOperationException)
        {
            return "localhost";
        }
    }

    // Each subscriber is called on its own so one that throws does not silence the others.
    private static void Notify(Action? handlers, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"A {name} handler failed.");
            }
        }
    }

    private static void Notify(Action<bool>? handlers, bool value, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<bool>>())
        {
            try
            {
                handler(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"A {name} handler failed.");
            }
        }
    }
}
