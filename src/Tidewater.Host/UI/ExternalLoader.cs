using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Lua;
using Tidewater.UI;
using Tidewater.UI.Display;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.UI;

/// <summary>
/// The game's loader: URLs that are not package items come from a bundle texture, a bundle sprite
/// ("SpriteTexure" in the URL), the web ("http…") or a device file ("file:…"). Bundle textures and sprites are
/// shared by every loader through process-wide caches with use counts. It can also upload the device picture
/// it shows to an image service.
/// </summary>
public class ExternalLoader : Loader
{
    private static readonly Dictionary<string, ObjectCache> sTextureCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> sSpriteCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<Texture, int> sSpriteTextureRef = new();

    /// <summary>Source of the current external content: 0 none, 1 bundle texture, 2 bundle sprite, 3 web, 4 file.</summary>
    public int loadFromType;

    /// <summary>The last device-file URL shown.</summary>
    public string _localFilePath = "";

    private string _webUrl = "";
    private Dictionary<string, string>? _sendData;
    private LuaFunction? _fun;
    private Action<string, int>? _sharpFun;
    private UITexture? _ownTexture;

    /// <summary>Raised with (success, URL) after a bundle texture or sprite was shown or failed.</summary>
    public event Action<bool, string>? externalLoaded;

    private static ResourceManager? ResManager => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>
    /// Shows <paramref name="url"/>; with <paramref name="check"/> the URL is used only when its bundle is among
    /// the extra bundles, else <paramref name="def"/> is shown.
    /// </summary>
    public void SetIconUrl(string url, bool check, string def)
    {
        if (check && AppConst.LuaBundleMode && !Util.HasExABFile(url, "@", "$"))
            url = def;
        this.url = url;
    }

    protected override void LoadExternal()
    {
        string u = url;
        loadFromType = 0;
        if (u.StartsWith("http", StringComparison.Ordinal))
        {
            loadFromType = 3;
            var rm = ResManager;
            if (rm is null)
            {
                Fail(u, "no resource manager");
                return;
            }
            rm.LoadAssetFromNet(u, (tex, _) =>
            {
                if (isDisposed || url != u)
                    return;
                if (tex is null)
                    onExternalLoadFailed();
                else
                    ShowOwn(tex);
            });
        }
        else if (u.StartsWith("file:", StringComparison.Ordinal))
        {
            loadFromType = 4;
            _localFilePath = u;
            LoadLocal(u);
        }
        else if (u.Contains("SpriteTexure", StringComparison.Ordinal))
        {
            loadFromType = 2;
            LoadSprite(u);
        }
        else
        {
            loadFromType = 1;
            LoadBundleTexture(u);
        }
    }

    private void LoadLocal(string u)
    {
        var rm = ResManager;
        if (rm is null)
        {
            Fail(u, "no resource manager");
            return;
        }
        rm.LoadAssetFromLocal(u, (tex, _) =>
        {
            if (isDisposed || url != u)
                return;
            if (tex is null)
            {
                onExternalLoadFailed();
                return;
            }
            ShowOwn(tex);
            UploadShown(tex);
        });
    }

    private void LoadBundleTexture(string u)
    {
        if (sTextureCache.TryGetValue(u, out var cached) && Live(cached.texture2D))
        {
            cached.refNum++;
            onExternalLoadSuccess(new UITexture(cached.texture2D));
            return;
        }
        var rm = ResManager;
        if (rm is null)
        {
            Fail(u, "no resource manager");
            return;
        }
        Util.ParseBundleAssetURI(u, out var bundle, out var asset);
        rm.LoadAsset(AssetKind.Texture, bundle, [asset], u, (_, objs, _) =>
        {
            var textures = objs?.OfType<Texture2D>().ToArray() ?? [];
            Texture2D? tex = textures.Length == 1
                ? textures[0]
                : textures.FirstOrDefault(t => string.Equals(t.Name, asset, StringComparison.OrdinalIgnoreCase));
            bool shown = !isDisposed && url == u;
            if (tex is not null)
            {
                if (!sTextureCache.TryGetValue(u, out var entry) || !Live(entry.texture2D))
                    sTextureCache[u] = entry = new ObjectCache(tex, shown ? 1 : 0);
                else if (shown)
                    entry.refNum++;
                tex = entry.texture2D;
            }
            if (!shown)
                return;
            if (tex is not null)
            {
                onExternalLoadSuccess(new UITexture(tex));
                externalLoaded?.Invoke(true, u);
            }
            else
            {
                onExternalLoadFailed();
                externalLoaded?.Invoke(false, u);
            }
        }, loadSubAssets: true);
    }

    private void LoadSprite(string u)
    {
        if (sSpriteCache.TryGetValue(u, out var cached) && Live(cached.Texture))
        {
            sSpriteTextureRef[cached.Texture] = sSpriteTextureRef.GetValueOrDefault(cached.Texture) + 1;
            ShowSprite(cached);
            return;
        }
        var rm = ResManager;
        if (rm is null)
        {
            Fail(u, "no resource manager");
            return;
        }
        Util.ParseBundleAssetURI(u, out var bundle, out var asset);
        rm.LoadAsset(AssetKind.Sprite, bundle, [asset], u, (_, objs, _) =>
        {
            var sprite = objs?.OfType<Sprite>().FirstOrDefault(s => string.Equals(s.Name, asset, StringComparison.OrdinalIgnoreCase));
            if (sprite is not null && !sSpriteCache.ContainsKey(u))
            {
                sSpriteTextureRef[sprite.Texture] = sSpriteTextureRef.GetValueOrDefault(sprite.Texture) + 1;
                sSpriteCache[u] = sprite;
            }
            if (!isDisposed && url == u)
            {
                if (sprite is not null)
                    ShowSprite(sprite);
                else
                    onExternalLoadFailed();
                externalLoaded?.Invoke(true, u);
            }
            rm.UnloadAssetBundle(bundle, false);
        }, loadSubAssets: true);
    }

    private void ShowSprite(Sprite sprite)
    {
        var r = sprite.Rect;
        float h = sprite.Texture.Height;
        // Sprite rectangles count y from the bottom, toolkit regions from the top.
        onExternalLoadSuccess(new UITexture(sprite.Texture, new Rect(r.x, h - r.yMax, r.width, r.height), false));
    }

    private void ShowOwn(Texture2D tex)
    {
        _ownTexture = new UITexture(tex);
        onExternalLoadSuccess(_ownTexture);
    }

    private void Fail(string u, string error)
    {
        EngineLog.Error("load " + u + " failed: " + error);
        onExternalLoadFailed();
    }

    protected override void FreeExternal(UITexture texture)
    {
        if (loadFromType == 1 && FindTextureEntry(texture.nativeTexture) is { } entry)
        {
            entry.refNum--;
        }
        else if (loadFromType == 2 && sSpriteTextureRef.TryGetValue(texture.nativeTexture, out int n))
        {
            sSpriteTextureRef[texture.nativeTexture] = n - 1;
        }
        else if (texture == _ownTexture && texture != UITexture.Empty)
        {
            // A device file was decoded for this loader alone; web pictures belong to the network-image cache.
            if (loadFromType == 4)
                Unload(texture.nativeTexture);
            _ownTexture = null;
        }
    }

    private static ObjectCache? FindTextureEntry(Texture texture)
    {
        foreach (var e in sTextureCache.Values)
            if (ReferenceEquals(e.texture2D, texture))
                return e;
        return null;
    }

    /// <summary>Unloads cached bundle textures no loader shows (all of them with <paramref name="clear"/>).</summary>
    public static void ClearCache(bool clear)
    {
        foreach (var (key, entry) in sTextureCache.ToArray())
        {
            if (!clear && entry.refNum >= 1)
                continue;
            Unload(entry.texture2D);
            sTextureCache.Remove(key);
        }
    }

    public static void ClearTextureCacheByUrl(string key, bool clear)
    {
        if (!sTextureCache.TryGetValue(key, out var entry))
            return;
        if (!clear && entry.refNum > 0)
            return;
        Unload(entry.texture2D);
        sTextureCache.Remove(key);
    }

    /// <summary>Forgets cached sprites whose texture no loader shows (all with <paramref name="clear"/>).</summary>
    public static void ClearSpriteCache(bool clear)
    {
        foreach (var key in sSpriteCache.Keys.ToArray())
            ClearSpriteTextureCacheByUrl(key, clear);
    }

    public static void ClearSpriteTextureCacheByUrl(string key, bool clear)
    {
        if (!sSpriteCache.TryGetValue(key, out var sprite))
            return;
        int uses = sSpriteTextureRef.GetValueOrDefault(sprite.Texture);
        if (!clear && uses > 0)
            return;
        sSpriteCache.Remove(key);
        if (!sSpriteCache.Values.Any(s => ReferenceEquals(s.Texture, sprite.Texture)))
        {
            sSpriteTextureRef.Remove(sprite.Texture);
            Unload(sprite.Texture);
        }
    }

    /// <summary>The cache entry of a bundle texture URL, or null.</summary>
    public static ObjectCache? GetTextureCache(string url) => sTextureCache.GetValueOrDefault(url);

    /// <summary>The use count of the texture of a cached sprite URL (0 when not cached).</summary>
    public static int GetSpriteTextureRef(string url) =>
        sSpriteCache.TryGetValue(url, out var s) ? sSpriteTextureRef.GetValueOrDefault(s.Texture) : 0;

    private static void Unload(Texture texture)
    {
        if (texture.IsAlive)
            EngineObject.DestroyImmediate(texture);
    }

    private static bool Live(EngineObject? o) => EngineObject.Live(o);

    /// <summary>Adds a text field to the next upload's form; a key given twice is an error.</summary>
    public void AddField(string key, string value)
    {
        _sendData ??= new Dictionary<string, string>(StringComparer.Ordinal);
        _sendData.Add(key, value);
    }

    public void ClearUploadData() => _sendData?.Clear();

    /// <summary>Shows the picture the player picked on the device, when there is one.</summary>
    public void SelectImage()
    {
        var picked = ResManager?.UpLoadLocalImage() ?? "";
        if (picked.Length > 0)
            url = picked;
    }

    /// <summary>
    /// Shows the device picture <paramref name="imageUrl"/> and uploads it to <paramref name="webUrl"/>;
    /// <paramref name="fun"/>(text, code) receives the service's answer (the new picture's address on code 1).
    /// </summary>
    public void UpLoadImageToServer(string imageUrl, string webUrl, LuaFunction? fun)
    {
        _fun?.Dispose();
        _fun = fun;
        _sharpFun = null;
        StartUpload(imageUrl, webUrl);
    }

    /// <summary>The same for host callers.</summary>
    public void UpLoadImageToServer(string imageUrl, string webUrl, Action<string, int>? fun)
    {
        _fun?.Dispose();
        _fun = null;
        _sharpFun = fun;
        StartUpload(imageUrl, webUrl);
    }

    private void StartUpload(string imageUrl, string webUrl)
    {
        _webUrl = webUrl;
        if (imageUrl == url)
            return;
        url = imageUrl;
    }

    private void UploadShown(Texture2D? tex)
    {
        if (_fun is null && _sharpFun is null)
            return;
        var rm = ResManager;
        if (tex is null || rm is null)
        {
            Answer("", 0);
            return;
        }
        string localPath = _localFilePath;
        rm.UpLoadImageToServer(tex, _webUrl, _sendData is null ? null : new Dictionary<string, string>(_sendData), (text, code) =>
        {
            if (code == 1 && text.Length > 1)
            {
                rm.ClearNetHeadDataByUrl(text);
                rm.ClearNetHeadDataByNum();
                rm.LoadAssetFromLocalAndSave(text, localPath, (saved, _) => rm.saveToLocalFile(text, saved, false));
            }
            Answer(text, code);
        });
    }

    private void Answer(string text, int code)
    {
        var lua = _fun;
        var sharp = _sharpFun;
        _fun = null;
        _sharpFun = null;
        sharp?.Invoke(text, code);
        if (lua is not null)
        {
            try
            {
                lua.Call(text, code);
            }
            catch (LuaException e)
            {
                EngineLog.Error("UpLoadImageToServer callback: " + e.Message);
            }
            finally
            {
                lua.Dispose();
            }
        }
    }

    public override void Dispose()
    {
        _fun?.Dispose();
        _fun = null;
        _sharpFun = null;
        base.Dispose();
    }

    /// <summary>Empties the shared caches (process start; the textures go with the bundles).</summary>
    internal static void ResetToProcessStart()
    {
        sTextureCache.Clear();
        sSpriteCache.Clear();
        sSpriteTextureRef.Clear();
    }
}
