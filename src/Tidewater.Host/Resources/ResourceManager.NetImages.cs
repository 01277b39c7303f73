using System.Collections;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Resources.NetImages;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Resources;

public partial class ResourceManager
{
    /// <summary>The memory-cache size above which <see cref="ClearNetHeadDataByNum"/> trims; 60 at start.</summary>
    public int _maxNetImage = 60;

    /// <summary>Image key → cached image.</summary>
    public Dictionary<string, NetImage> m_netImages = new();

    /// <summary>Image key → requests waiting for the download under way.</summary>
    public Dictionary<string, List<LoadNetAssetRequest>> m_LoadNetRequests = new();

    /// <summary>The file cache of network images: the data directory's "head" folder.</summary>
    public string headFilePath => Util.DataPath + "/head";

    /// <summary>The memory-cache key of an image address: the last two path pieces joined by "_", query dropped.</summary>
    public static string UrlToABName(string? url)
    {
        url ??= string.Empty;
        int q = url.IndexOf('?');
        var path = q >= 0 ? url[..q] : url;
        var pieces = path.Split('/');
        return pieces.Length >= 2 ? pieces[^2] + "_" + pieces[^1] : url;
    }

    /// <summary>
    /// Where an image address lives in the file cache: folder <paramref name="ImagePath"/> (empty for the cache
    /// root) and file <paramref name="fileName"/> (empty when the address has fewer than two path pieces).
    /// A versioned address "…/123/face.png?v=5" gives folder "123_face" and file "v=5.png".
    /// </summary>
    public static void UrlToFileName(string? url, out string ImagePath, out string fileName)
    {
        ImagePath = string.Empty;
        fileName = string.Empty;
        url ??= string.Empty;
        int q = url.IndexOf('?');
        var pieces = (q >= 0 ? url[..q] : url).Split('/');
        if (pieces.Length < 2)
            return;
        var last = pieces[^1];
        if (q >= 0 && last.Length > 4)
        {
            ImagePath = pieces[^2] + "_" + last[..^4];
            fileName = url[(q + 1)..] + last[^4..];
            return;
        }

        fileName = pieces[^2] + "_" + last;
    }

    /// <summary>Requests the image at <paramref name="url"/>, cached under its key; see <see cref="LoadAssetFromFile"/>.</summary>
    public void LoadAssetFromNet(string url, Action<Texture2D?, string>? action, LuaFunction? func = null) =>
        LoadAssetFromFile(UrlToABName(url), url, action, func, fromNet: true);

    /// <summary>Fetches the image at <paramref name="localPath"/> but caches it under the key of <paramref name="url"/>.</summary>
    public void LoadAssetFromLocalAndSave(string url, string localPath, Action<Texture2D?, string>? action, LuaFunction? func = null) =>
        LoadAssetFromFile(UrlToABName(url), localPath, action, func, fromNet: false);

    /// <summary>
    /// Serves the image cached under <paramref name="abName"/> at once, else joins or starts its download. On a
    /// download, every waiting request in order gets action(texture, its url) and func(texture); a failed
    /// download calls nothing. With <paramref name="fromNet"/> an image already in the file cache is read from there
    /// (callbacks still receive the web address) and fetched from the web only when that copy is unreadable.
    /// </summary>
    public void LoadAssetFromFile(string abName, string url, Action<Texture2D?, string>? action, LuaFunction? func, bool fromNet)
    {
        if (m_netImages.TryGetValue(abName, out var hit) && EngineObject.Live(hit.spriteObj))
        {
            hit.useTime = DateTime.Now.Ticks;
            Invoke(action, hit.spriteObj, url);
            if (func is not null)
                CallLua(func, hit.spriteObj, url);
            return;
        }

        if (hit is not null)
            m_netImages.Remove(abName); // destroyed behind the cache's back

        var request = new LoadNetAssetRequest { luaFunc = func, sharpFunc = action, url = url };
        try
        {
            if (m_LoadNetRequests.TryGetValue(abName, out var pending))
            {
                pending.Add(request);
                return;
            }

            string? cached = null;
            if (fromNet && CacheFile(url, out _) is { } file && File.Exists(file))
                cached = file;
            m_LoadNetRequests[abName] = [request];
            StartRoutine(DownloadImage(abName, url, cached));
        }
        catch (Exception e)
        {
            EngineLog.Warning(e.Message);
            if (m_LoadNetRequests.TryGetValue(abName, out var list))
            {
                list.Remove(request);
                if (list.Count == 0)
                    m_LoadNetRequests.Remove(abName);
            }
        }
    }

    private IEnumerator DownloadImage(string abName, string url, string? cachedFile)
    {
        Texture2D? texture = null;
        bool fromCache = false;
        if (cachedFile is not null)
        {
            yield return FetchImage(new Uri(Path.GetFullPath(cachedFile)).AbsoluteUri, t => texture = t, abName);
            fromCache = texture is not null;
            if (!fromCache)
                TryDelete(cachedFile);
        }

        if (texture is null)
            yield return FetchImage(url, t => texture = t, abName);

        if (!m_LoadNetRequests.Remove(abName, out var pending))
        {
            // Nobody waits any more; the texture is not kept.
            EngineObject.DestroyImmediate(texture);
            yield break;
        }

        if (texture is null)
        {
            // Dropped without callbacks, so the next request starts a new download; Lua functions are still given back.
            foreach (var r in pending)
            {
                r.luaFunc?.Dispose();
                r.luaFunc = null;
            }

            yield break;
        }

        if (m_netImages.TryGetValue(abName, out var old) && old.spriteObj != texture)
            EngineObject.DestroyImmediate(old.spriteObj);
        m_netImages[abName] = new NetImage { spriteObj = texture, useTime = DateTime.Now.Ticks, abName = abName };
        foreach (var r in pending)
        {
            var sharp = r.sharpFunc;
            r.sharpFunc = null;
            Invoke(sharp, texture, r.url);
            var lua = r.luaFunc;
            r.luaFunc = null;
            if (lua is not null)
                CallLua(lua, texture);
        }

        if (!fromCache && url.StartsWith("http", StringComparison.Ordinal))
            saveToLocalFile(url, texture, true);
    }

    /// <summary>Destroys every cached image and empties the memory cache.</summary>
    public void ClearNetHeadData()
    {
        foreach (var image in m_netImages.Values)
            EngineObject.DestroyImmediate(image.spriteObj);
        m_netImages.Clear();
    }

    /// <summary>Destroys the image cached for <paramref name="url"/>, if any.</summary>
    public void ClearNetHeadDataByUrl(string url)
    {
        if (m_netImages.Remove(UrlToABName(url), out var image))
            EngineObject.DestroyImmediate(image.spriteObj);
    }

    /// <summary>Above <see cref="_maxNetImage"/> images, destroys the least recently used half of the memory cache.</summary>
    public void ClearNetHeadDataByNum()
    {
        int count = m_netImages.Count;
        if (count <= _maxNetImage)
            return;
        foreach (var image in m_netImages.Values.OrderBy(i => i.useTime).Take(count / 2).ToList())
        {
            EngineObject.DestroyImmediate(image.spriteObj);
            m_netImages.Remove(image.abName);
        }
    }

    /// <summary>Sets the memory-cache limit; values below 10 are ignored.</summary>
    public void SetMaxNetImage(int num)
    {
        if (num > 9)
            _maxNetImage = num;
    }

    /// <summary>
    /// Writes <paramref name="t"/> as PNG to the file cache place of <paramref name="url"/>; with <paramref name="del"/> the
    /// image's folder (for an address without "?", the whole cache) is emptied first. A place that would leave the
    /// cache folder writes nothing.
    /// </summary>
    public void saveToLocalFile(string url, Texture2D? t, bool del)
    {
        if (t is null || !t.IsAlive)
            return;
        var file = CacheFile(url, out var dir);
        if (file is null || dir is null)
            return;
        try
        {
            if (del && Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, t.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("saveToLocalFile: " + url + " " + e.Message);
        }
    }

    /// <summary>The cache file of an address and its folder, or null (logged) when it has no file name or would leave the cache.</summary>
    private string? CacheFile(string url, out string? dir)
    {
        dir = null;
        UrlToFileName(url, out var imagePath, out var fileName);
        if (fileName.Length < 2)
            return null;
        if (!IsPlainName(fileName) || (imagePath.Length > 1 && !IsPlainName(imagePath)))
        {
            EngineLog.Error("saveToLocalFile: cache name leaves the head folder: " + url);
            return null;
        }

        var root = Path.GetFullPath(headFilePath);
        var folder = imagePath.Length > 1 ? Path.Combine(root, imagePath) : root;
        var full = Path.GetFullPath(Path.Combine(folder, fileName));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineLog.Error("saveToLocalFile: cache name leaves the head folder: " + url);
            return null;
        }

        dir = folder;
        return full;
    }

    // One path segment: no separators, no parent or current folder, nothing a file system reads specially.
    private static bool IsPlainName(string name) =>
        name != "." && name != ".." && !name.Contains('/') && !name.Contains('\\') && !name.Contains('\0') &&
        !name.Contains("..", StringComparison.Ordinal);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("saveToLocalFile: " + path + " " + e.Message);
        }
    }
}
