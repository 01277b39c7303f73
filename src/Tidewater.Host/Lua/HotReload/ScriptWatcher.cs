namespace Tidewater.Host.Lua.HotReload;

/// <summary>
/// Notices changed "*.lua" files under a script tree: by comparing write times when asked (F5), and through
/// a file-system watcher that marks the tree dirty, so the next frame reloads without a key. New and deleted
/// files are not reloaded; a new file joins the baseline.
/// </summary>
public sealed class ScriptWatcher : IDisposable
{
    private readonly Dictionary<string, DateTime> _baseline = new(StringComparer.Ordinal);
    private FileSystemWatcher? _watcher;
    private volatile bool _dirty;

    public ScriptWatcher(string root, bool watch)
    {
        Root = Path.GetFullPath(root);
        Scan(_baseline);
        if (watch && Directory.Exists(Root))
        {
            try
            {
                _watcher = new FileSystemWatcher(Root, "*.lua") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName };
                _watcher.Changed += (_, _) => _dirty = true;
                _watcher.Renamed += (_, _) => _dirty = true;
                _watcher.EnableRaisingEvents = true;
            }
            catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
            {
                Engine.Logging.Log.Warning("Script watcher not started: " + e.Message);
                _watcher = null;
            }
        }
    }

    /// <summary>The watched tree.</summary>
    public string Root { get; }

    /// <summary>True when the watcher saw a change since the last <see cref="Changed"/>.</summary>
    public bool Dirty => _dirty;

    /// <summary>The script names ("Screens/Home.lua") changed since the previous call, in name order.</summary>
    public List<string> Changed()
    {
        _dirty = false;
        var now = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        Scan(now);
        var changed = new List<string>();
        foreach (var (file, time) in now)
            if (_baseline.TryGetValue(file, out var before) && before != time)
                changed.Add(Path.GetRelativePath(Root, file).Replace('\\', '/'));
        _baseline.Clear();
        foreach (var p in now) _baseline[p.Key] = p.Value;
        changed.Sort(StringComparer.Ordinal);
        return changed;
    }

    private void Scan(Dictionary<string, DateTime> into)
    {
        if (!Directory.Exists(Root)) return;
        foreach (var f in Directory.EnumerateFiles(Root, "*.lua", SearchOption.AllDirectories))
        {
            try { into[f] = File.GetLastWriteTimeUtc(f); }
            catch (IOException) { }
        }
    }

    public void Dispose() => _watcher?.Dispose();
}
