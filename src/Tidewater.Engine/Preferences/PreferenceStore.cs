using Tidewater.Engine.Logging;

namespace Tidewater.Engine.Preferences;

/// <summary>
/// Stored preferences by key: ints, floats and strings in one JSON file ("prefs.json") in the data
/// directory. A key keeps the kind it was stored with. Changes are written by <see cref="Save"/> and, when an
/// auto-save delay is given, at most that long after the first unsaved change. Writes are atomic.
/// A corrupt file is moved aside to "prefs.json.corrupt" and the store starts empty with a warning; a file
/// that cannot even be read is left untouched and this session's changes are not written over it.
/// All members are thread-safe.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Name of the preferences file in its directory.</summary>
    public const string FileName = "prefs.json";

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly Timer? _autoSaveTimer;
    private readonly TimeSpan _autoSaveDelay;
    private long _version;
    private long _savedVersion;
    private bool _autoSaveArmed;
    private bool _protectedFile;
    private bool _disposed;

    /// <summary>Opens the preferences stored in <paramref name="directory"/> (which need not exist yet).</summary>
    /// <param name="directory">The data directory holding "prefs.json".</param>
    /// <param name="autoSaveDelay">
    /// When given, unsaved changes are written in the background this long after the first of them; when
    /// null only <see cref="Save"/> and <see cref="Dispose"/> write.
    /// </param>
    public PreferenceStore(string directory, TimeSpan? autoSaveDelay = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        if (autoSaveDelay is { } delay)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero, nameof(autoSaveDelay));
            _autoSaveDelay = delay;
            _autoSaveTimer = new Timer(_ => AutoSave(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }

        Load();
    }

    /// <summary>Full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>True when changes have not been written yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _version != _savedVersion;
            }
        }
    }

    /// <summary>
    /// True when the stored file could not be read nor moved aside; saving is then refused so it is not lost.
    /// </summary>
    public bool IsFileProtected
    {
        get
        {
            lock (_gate)
            {
                return _protectedFile;
            }
        }
    }

    /// <summary>The keys currently stored, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return [.. _values.Keys.Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>The kind stored under <paramref name="key"/>, or <see cref="PreferenceKind.None"/>.</summary>
    public PreferenceKind KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value.Kind : PreferenceKind.None;
        }
    }

    /// <summary>The int stored under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        var value = Find(key);
        return value.Kind == PreferenceKind.Int ? value.Int : defaultValue;
    }

    /// <summary>The number stored under <paramref name="key"/> (an int reads as its value); otherwise the default.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        var value = Find(key);
        return value.Kind switch
        {
            PreferenceKind.Float => value.Float,
            PreferenceKind.Int => value.Int,
            _ => defaultValue,
        };
    }

    /// <summary>The string stored under <paramref name="key"/>; the default when absent or a number.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        var value = Find(key);
        return value.Kind == PreferenceKind.String ? value.Text! : defaultValue;
    }

    /// <summary>Stores an int, replacing whatever the key held.</summary>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    /// <summary>Stores a float, replacing whatever the key held.</summary>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    /// <summary>Stores a string (null stores the empty string), replacing whatever the key held.</summary>
    public void SetString(string key, string? value) => Set(key, PreferenceValue.Of(value ?? string.Empty));

    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => Find(key).Kind != PreferenceKind.None;

    /// <summary>Removes <paramref name="key"/> and its value.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                Changed();
            }
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0)
            {
                _values.Clear();
                Changed();
            }
        }
    }

    /// <summary>
    /// Writes unsaved changes to the file atomically. Returns true when the file is up to date, false (with a
    /// warning in the log) when it could not be written.
    /// </summary>
    public bool Save()
    {
        lock (_saveGate)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                if (_version == _savedVersion)
                {
                    return true;
                }

                if (_protectedFile)
                {
                    Log.Warning($"Preferences not saved: {FilePath} could not be read earlier and is left untouched.");
                    return false;
                }

                bytes = PreferencesFormat.Serialize(_values);
                version = _version;
            }

            // The disk write happens outside the value lock so readers and setters on the main thread do
            // not wait for it; saves are serialised by the save lock, so the newest snapshot lands last.
            if (!AtomicFile.TryWrite(FilePath, bytes, out var error))
            {
                Log.Warning($"Preferences could not be saved to {FilePath}: {error}");
                return false;
            }

            lock (_gate)
            {
                _savedVersion = Math.Max(_savedVersion, version);
            }

            return true;
        }
    }

    /// <summary>Stops background saving and writes unsaved changes.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _autoSaveTimer?.Dispose();
        Save();
    }

    private PreferenceValue Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value : default;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
            {
                return;
            }

            _values[key] = value;
            Changed();
        }
    }

    // Called under _gate.
    private void Changed()
    {
        _version++;
        if (_autoSaveTimer is not null && !_autoSaveArmed && !_disposed)
        {
            // Armed once per batch of changes, not pushed back by each one, so a steady stream of sets
            // still reaches the disk within the delay.
            _autoSaveArmed = true;
            _autoSaveTimer.Change(_autoSaveDelay, Timeout.InfiniteTimeSpan);
        }
    }

    private void AutoSave()
    {
        lock (_gate)
        {
            _autoSaveArmed = false;
        }

        try
        {
            Save();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Preferences background save failed.");
        }
    }

    private void Load()
    {
        AtomicFile.RemoveLeftovers(FilePath);
        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _protectedFile = true;
            Log.Warning($"Preferences file {FilePath} could not be read ({ex.Message}); starting empty and leaving the file untouched.");
            return;
        }

        if (PreferencesFormat.TryParse(bytes, out var values, out var reason))
        {
            foreach (var (key, value) in values)
            {
                _values[key] = value;
            }

            return;
        }

        var kept = AtomicFile.SetAside(FilePath);
        if (kept is null)
        {
            _protectedFile = true;
            Log.Warning($"Preferences file {FilePath} is corrupt ({reason}) and could not be moved aside; starting empty and leaving the file untouched.");
            return;
        }

        Log.Warning($"Preferences file {FilePath} is corrupt ({reason}); starting empty, the old file is kept as {kept}.");
    }
}
