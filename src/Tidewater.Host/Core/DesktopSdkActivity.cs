using System.Globalization;
using System.Text;
using Tidewater.Engine.Logging;

namespace Tidewater.Host.Core;

/// <summary>
/// The desktop's stand-in for the SDK activity: game events go to the log and, one line each with a UTC
/// time stamp, to <see cref="EventFileName"/> in the data directory; the device id is this installation's
/// stored id. SDK results are injected through <see cref="SDKManager.OnGameSDKCallBack"/> (the developer console).
/// </summary>
public sealed class DesktopSdkActivity : ISdkActivity
{
    /// <summary>The file in the data directory that collects game events.</summary>
    public const string EventFileName = "sdk-events.log";

    /// <summary>Events longer than this are cut in the file (the log keeps its own limits).</summary>
    public const int MaxEventLength = 64 * 1024;

    private readonly string _eventFile;
    private readonly Func<string> _deviceId;

    /// <param name="dataDirectory">Where the event file lives.</param>
    /// <param name="deviceId">The installation's stable id (the application's device identity).</param>
    public DesktopSdkActivity(string dataDirectory, Func<string> deviceId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        _eventFile = Path.Combine(dataDirectory, EventFileName);
        _deviceId = deviceId ?? throw new ArgumentNullException(nameof(deviceId));
    }

    /// <summary>The full path of the event file.</summary>
    public string EventFile => _eventFile;

    public void doGameEvent(string eventStr)
    {
        eventStr ??= string.Empty;
        Log.Info("SDK game event: " + eventStr);
        var text = eventStr.Length > MaxEventLength ? eventStr[..MaxEventLength] + "…" : eventStr;
        // One event per line, whatever line breaks the text carries.
        var line = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + "\t" +
                   text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\n";
        try
        {
            File.AppendAllText(_eventFile, line, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SDK game event not written to {_eventFile}: {e.Message}");
        }
    }

    public string GetDeveceUUID() => _deviceId();

    public int GetNotchScreenHeight(int screenWidth, int screenHeight) => SDKManager.NotchHeightFor(screenWidth, screenHeight);
}
