using System.Text;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Preferences;

namespace Tidewater.Engine.Application;

/// <summary>
/// The device's unique id: 32 lower-case hex digits generated once and kept in the file "device-id" in the
/// data directory, so it survives restarts. A damaged file is kept aside as "device-id.corrupt".
/// </summary>
public static class DeviceIdentity
{
    /// <summary>Name of the file holding the id.</summary>
    public const string FileName = "device-id";

    /// <summary>Reads the id stored in <paramref name="dataDirectory"/>, creating and storing one when there is none.</summary>
    public static string LoadOrCreate(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            try
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsValid(stored))
                {
                    return stored;
                }

                var kept = AtomicFile.SetAside(path);
                if (kept is null)
                {
                    // Without room to keep the old file we do not replace it; this run gets a fresh id.
                    Log.Warning($"Device id file {path} is damaged and could not be moved aside; using a temporary id.");
                    return NewId();
                }

                Log.Warning($"Device id file {path} is damaged; a new id is stored, the old file is kept as {kept}.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Device id file {path} could not be read ({ex.Message}); using a temporary id.");
                return NewId();
            }
        }

        var id = NewId();
        if (!AtomicFile.TryWrite(path, Encoding.ASCII.GetBytes(id), out var error))
        {
            Log.Warning($"Device id could not be stored in {path}: {error}; it will change on the next start.");
        }

        return id;
    }

    /// <summary>True for 32 hex digits.</summary>
    public static bool IsValid(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigit);

    private static string NewId() => Guid.NewGuid().ToString("N");
}
