using Tidewater.UI.Package;

namespace Tidewater.UI;

/// <summary>Objects made from package URLs, kept for reuse instead of rebuilt.</summary>
public sealed class UIObjectPool
{
    private readonly Dictionary<string, Queue<UIObject>> _pool = new(StringComparer.Ordinal);

    public int count => _pool.Values.Sum(q => q.Count);

    /// <summary>A pooled object of <paramref name="url"/>, or a new one; null when the URL names nothing.</summary>
    public UIObject? GetObject(string url)
    {
        var item = UIPackage.GetItemByURL(url);
        string key = item?.url ?? url;
        if (_pool.TryGetValue(key, out var q))
            while (q.Count > 0)
            {
                var o = q.Dequeue();
                if (!o.isDisposed) return o;
            }
        return item is null ? null : UIObjectBuilder.CreateObject(item);
    }

    public void ReturnObject(UIObject obj)
    {
        if (obj.isDisposed) return;
        string key = obj.resourceURL ?? "";
        if (!_pool.TryGetValue(key, out var q)) _pool[key] = q = new Queue<UIObject>();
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
