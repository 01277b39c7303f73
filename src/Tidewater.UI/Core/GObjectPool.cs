using Tidewater.UI.Package;

namespace Tidewater.UI;

/// <summary>Objects made from package URLs, kept for reuse instead of rebuilt.</summary>
public sealed class GObjectPool
{
    private readonly Dictionary<string, Queue<GObject>> _pool = new(StringComparer.Ordinal);

    public int count => _pool.Values.Sum(q => q.Count);

    /// <summary>A pooled object of <paramref name="url"/>, or a new one; null when the URL names nothing.</summary>
    public GObject? GetObject(string url)
    {
        var item = UIPackage.GetItemByURL(url);
        string key = item?.url ?? url;
        if (_pool.TryGetValue(key, out var q))
            while (q.Count > 0)
            {
                var o = q.Dequeue();
                if (!o.isDisposed) return o;
            }
        return item is null ? null : UIObjectFactory.CreateObject(item);
    }

    public void ReturnObject(GObject obj)
    {
        if (obj.isDisposed) return;
        string key = obj.resourceURL ?? "";
        if (!_pool.TryGetValue(key, out var q)) _pool[key] = q = new Queue<GObject>();
        if (!q.Contains(obj)) q.Enqueue(obj);
    }

    /// <summary>Disposes every pooled object.</summary>
    public void Clear()
    {
        foreach (var q in _pool.Values)
            foreach (var o in q) o.Dispose();
        _pool.Clear();
    }
}
