using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Map;

/// <summary>A flag: a pole sprite and a cloth drawn with a material built from the flag's texture.</summary>
public class flagObj : Behaviour
{
    /// <summary>The pole.</summary>
    public SpriteRenderer? sr;

    /// <summary>The cloth.</summary>
    public Renderer? srr;

    /// <summary>The cloth's material template; a flag's material copies it with the flag's texture.</summary>
    public Material? mat;

    private string poleUrl = string.Empty;

    /// <summary>The pole requested last.</summary>
    public string PoleUrl => poleUrl;

    /// <summary>Gives the cloth the flag texture at <paramref name="url"/> and shows the pole.</summary>
    public void SetFlag(string url)
    {
        if (mat is null || srr is null)
            return;
        var rm = Resources();
        if (rm is not null)
        {
            rm.LoadMaterial(url, mat, new Action<Material?>(m =>
            {
                if (m is null || srr is null || !srr.IsAlive)
                    return;
                srr.SharedMaterial = m;
                // A sprite cloth draws its sprite's texture, so the flag becomes the sprite, framed as before.
                if (srr is SpriteRenderer cloth && m.MainTexture is Texture texture)
                {
                    var ppu = cloth.Sprite is { } old ? old.PixelsPerUnit * texture.Width / Math.Max(1f, old.Rect.width) : 100f;
                    cloth.Sprite = Sprite.Create(texture, ppu);
                }
            }));
        }
        if (sr is not null && sr.IsAlive)
            sr.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Shows the pole and gives it the sprite at <paramref name="url"/>. Only the newest request applies:
    /// a sprite that arrives for an older URL is dropped.
    /// </summary>
    public void SetFlagPole(string url)
    {
        if (sr is null || !sr.IsAlive)
            return;
        sr.SceneObject.SetActive(true);
        url ??= string.Empty;
        poleUrl = url;
        if (!AppConst.LuaBundleMode)
        {
            var sprites = Util.LoadAllAsset<Sprite>(url, "BundleResources");
            sr.Sprite = sprites.Length > 0 ? sprites[0] : null;
            return;
        }
        Util.ParseBundleAssetURI(url, out var abName, out var assetName, out var subName, "@", "$");
        // A "$" names the sprite inside its texture; without it the asset name is the sprite's name.
        var wanted = (subName.Length > 0 ? subName : assetName).ToLowerInvariant();
        var requested = url;
        void Arrived(EngineObject[]? objs)
        {
            Sprite? found = null;
            if (objs is { Length: 1 })
                found = objs[0] as Sprite;
            else if (objs is { Length: > 1 })
                found = objs.OfType<Sprite>().FirstOrDefault(s => s.Name.ToLowerInvariant() == wanted);
            if (poleUrl != requested || sr is null || !sr.IsAlive)
                return;
            sr.Sprite = found;
        }
        var loader = Managers.Bundles;
        if (loader is ResourceManager rm)
            rm.LoadAsset(AssetKind.Sprite, abName, [assetName], url, (_, objs, _) => Arrived(objs), null, true);
        else if (loader is not null)
            loader.LoadAsset(abName, [assetName], AssetKind.Sprite, Arrived);
        else
            Log.Warning("flagObj.SetFlagPole: no resource manager to load " + url);
    }

    private static ResourceManager? Resources()
    {
        var rm = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (rm is null || !rm.IsAlive)
        {
            Log.Warning("flagObj: no resource manager");
            return null;
        }
        return rm;
    }
}
