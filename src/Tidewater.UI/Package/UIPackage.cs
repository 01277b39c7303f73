/*
 * Loads package descriptions and keeps the static list in which packages and their items are
 * found. The AddPackage overloads lead to the one taking bytes, which checks the XML, removes a
 * package of the same name, runs Load and only then lists the new package. Load turns each element
 * into a PackageItem, with LoadImage cutting pictures out of shared atlas textures. Lookups try
 * names before ids, and CreateObject passes the item found to UIObjectBuilder. RemovePackage takes
 * the package off the list and destroys its textures, so objects still showing them should go
 * first.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI.Display;

namespace Tidewater.UI.Package;

/// <summary>
/// A UI package: the items of one package.xml (components, images in atlases, sounds, fonts), with
/// the textures and clips its resource source supplied. Packages are found by name or id; items by
/// "ui://package/item" (item name or id). A description that cannot be read adds nothing and logs why.
/// </summary>
public sealed partial class UIPackage
{
    /// <summary>
    /// Names are unique here because AddPackage replaces a package of the same name. Ids are not
    /// checked, so of two packages sharing one, GetById finds the one added first.
    /// </summary>
    private static readonly List<UIPackage> s_packages = new();
    /// <summary>
    /// GetItem looks here first, so an item's name wins over another item's equal id.
    /// </summary>
    private readonly Dictionary<string, PackageItem> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// An item without an id is entered under its name. When two items share an id the first keeps
    /// the entry, and the second is reachable by name only.
    /// </summary>
    private readonly Dictionary<string, PackageItem> _byId = new(StringComparer.Ordinal);
    private readonly List<PackageItem> _items = new();
    /// <summary>
    /// Textures the source supplied, one entry for each file asked for. The package owns them and
    /// destroys them in Unload, so a source should not hand over a texture that must outlive the
    /// package.
    /// </summary>
    private readonly List<Texture> _ownedTextures = new();

    private UIPackage(string name, string id)
    {
        this.name = name;
        this.id = id;
    }

    public string name { get; }

    public string id { get; }

    public IReadOnlyList<PackageItem> items => _items;

    /// <summary>Every package added and not removed, in order of adding.</summary>
    public static IReadOnlyList<UIPackage> GetPackages() => s_packages;

    /// <summary>
    /// Adds a package from its description and a source of atlas textures (by texture name) and,
    /// optionally, of sound clips and font bytes (by file name). Null when the description is not a
    /// package description; a package with the same name is replaced.
    /// </summary>
    public static UIPackage? AddPackage(byte[] descriptionXml, Func<string, Texture2D?> textureSource,
        Func<string, AudioClip?>? soundSource = null, Func<string, byte[]?>? fontSource = null)
    {
        if (descriptionXml is null || descriptionXml.Length == 0)
        {
            Log.Error("UI package: empty description");
            return null;
        }
        XDocument doc;
        try
        {
            // Decoding keeps a leading byte order mark as a character, and the XML parser would
            // reject it ahead of the root element, so it is trimmed first.
            doc = XDocument.Parse(Encoding.UTF8.GetString(descriptionXml).TrimStart('\uFEFF'));
        }
        catch (XmlException ex)
        {
            Log.Error($"UI package: description is not XML ({ex.Message})");
            return null;
        }
        var root = doc.Root;
        if (root is null || root.Name.LocalName != "package")
        {
            Log.Error($"UI package: the description's root is <{root?.Name.LocalName}>, not <package>");
            return null;
        }
        string pkgName = (string?)root.Attribute("name") ?? "";
        // The name is the key for lookups and for every item URL, so a package without one is
        // refused.
        if (pkgName.Length == 0)
        {
            Log.Error("UI package: <package> has no name");
            return null;
        }
        // Comes after all checks on the description, so a broken one leaves the package already
        // loaded under this name untouched.
        var existing = GetByName(pkgName);
        if (existing is not null) RemovePackage(existing.name);

        // Without an id attribute the name serves as the id too.
        var pkg = new UIPackage(pkgName, (string?)root.Attribute("id") ?? pkgName);
        pkg.Load(root, textureSource, soundSource, fontSource);
        // Listed only after Load returns, so lookups do not find a package that is still half
        // filled, and one whose loading throws is not listed.
        s_packages.Add(pkg);
        return pkg;
    }

    /// <summary>Adds a package from its description text (tests and loose files).</summary>
    public static UIPackage? AddPackage(string descriptionXml, Func<string, Texture2D?> textureSource,
        Func<string, AudioClip?>? soundSource = null, Func<string, byte[]?>? fontSource = null) =>
        AddPackage(Encoding.UTF8.GetBytes(descriptionXml ?? ""), textureSource, soundSource, fontSource);

    /// <summary>
    /// Adds a package from its description bundle ("ui/&lt;name&gt;", holding the text asset "package")
    /// and resource bundle ("ui/&lt;name&gt;_res": textures, clips, fonts). Without a resource bundle the
    /// description bundle serves as both.
    /// </summary>
    public static UIPackage? AddPackage(AssetBundle descBundle, AssetBundle? resBundle = null)
    {
        ArgumentNullException.ThrowIfNull(descBundle);
        // Textures, clips and fonts are all asked of this one bundle, by the names the description
        // gives.
        var res = resBundle ?? descBundle;
        var text = descBundle.LoadAsset<TextAsset>("package", AssetKind.TextAsset);
        if (text is null)
        {
            Log.Error($"UI package: bundle {descBundle.Name} holds no \"package\" description");
            return null;
        }
        // These delegates are called while Load runs and are not stored in the package.
        return AddPackage(text.Bytes,
            n => res.LoadAsset<Texture2D>(n, AssetKind.Texture),
            n => res.LoadAsset<AudioClip>(n, AssetKind.AudioClip),
            n => res.LoadAsset<TextAsset>(n, AssetKind.TextAsset)?.Bytes);
    }

    /// <summary>
    /// Names are never null or empty, so either argument finds nothing. The comparison is by exact
    /// case.
    /// </summary>
    public static UIPackage? GetByName(string? name)
    {
        foreach (var p in s_packages)
            if (p.name == name) return p;
        return null;
    }

    public static UIPackage? GetById(string? id)
    {
        foreach (var p in s_packages)
            if (p.id == id) return p;
        return null;
    }

    /// <summary>Whether a package of that name (or id) is loaded.</summary>
    public static bool HasPackage(string? nameOrId) => GetByName(nameOrId) is not null || GetById(nameOrId) is not null;

    /// <summary>Removes a package by name or id and destroys the textures it loaded; false when there is none.</summary>
    public static bool RemovePackage(string nameOrId)
    {
        // A package with this name is preferred over one with this id.
        var p = GetByName(nameOrId) ?? GetById(nameOrId);
        if (p is null) return false;
        // Taken off the list before its textures are destroyed, so lookups no longer lead to it.
        s_packages.Remove(p);
        p.Unload();
        return true;
    }

    public static void RemoveAllPackages()
    {
        // Loops over a copy because RemovePackage changes the list, which would make a foreach
        // over it throw.
        foreach (var p in s_packages.ToArray()) RemovePackage(p.name);
    }

    /// <summary>The item "ui://package/item" (names or ids), or null for a bad URL or a missing item.</summary>
    public static PackageItem? GetItemByURL(string? url)
    {
        // The package part and the item part are resolved separately, so a URL may mix a package
        // id with an item name.
        if (!TryParseURL(url, out var pkgName, out var itemName)) return null;
        var p = GetByName(pkgName) ?? GetById(pkgName);
        return p?.GetItem(itemName);
    }

    public static PackageItem? GetItemByName(string pkgName, string itemName) => (GetByName(pkgName) ?? GetById(pkgName))?.GetItem(itemName);

    /// <summary>"ui://pkg/item" when that item exists, else null.</summary>
    public static string? GetItemURL(string pkgName, string itemName) => GetItemByName(pkgName, itemName)?.url;

    /// <summary>
    /// Checks the form only; neither package nor item has to exist. On failure both results are
    /// empty strings.
    /// </summary>
    public static bool TryParseURL(string? url, out string pkgName, out string itemName)
    {
        pkgName = itemName = "";
        if (url is null || !url.StartsWith("ui://", StringComparison.Ordinal)) return false;
        int slash = url.IndexOf('/', 5);
        // Refuses a missing slash (-1), an empty package part (5) and an empty item part (slash at
        // the end).
        if (slash <= 5 || slash == url.Length - 1) return false;
        pkgName = url[5..slash];
        itemName = url[(slash + 1)..];
        return true;
    }

    /// <summary>The item of this package by name or id.</summary>
    public PackageItem? GetItem(string itemName) =>
        _byName.GetValueOrDefault(itemName) ?? _byId.GetValueOrDefault(itemName);

    /// <summary>A new object from a component (or image) item of a package; null (logged) when it is missing.</summary>
    public static UIObject? CreateObject(string pkgName, string resName)
    {
        var p = GetByName(pkgName) ?? GetById(pkgName);
        if (p is null)
        {
            Log.Warning($"UI package \"{pkgName}\" is not loaded");
            return null;
        }
        return p.CreateObject(resName);
    }

    /// <summary>
    /// A malformed URL and a missing item both end in the same warning and null.
    /// </summary>
    public static UIObject? CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        if (item is null)
        {
            Log.Warning($"UI item {url} not found");
            return null;
        }
        return UIObjectBuilder.CreateObject(item);
    }

    /// <summary>
    /// Null can also come from the builder, for a sound, font or atlas item, which cannot be shown.
    /// </summary>
    public UIObject? CreateObject(string resName)
    {
        var item = GetItem(resName);
        if (item is null)
        {
            Log.Warning($"UI item \"{resName}\" not found in package {name}");
            return null;
        }
        return UIObjectBuilder.CreateObject(item);
    }

    /// <summary>
    /// Reads the elements in document order. A bad element is logged and skipped, and a missing
    /// texture, clip or font leaves its item in the package without that content.
    /// </summary>
    private void Load(XElement root, Func<string, Texture2D?> textures, Func<string, AudioClip?>? sounds, Func<string, byte[]?>? fonts)
    {
        // Many images share one atlas, so each file is asked for once, ignoring case. Failures are
        // remembered as null too, which keeps a missing atlas from being requested and logged
        // again for each of its images.
        var atlasCache = new Dictionary<string, Texture2D?>(StringComparer.OrdinalIgnoreCase);
        Texture2D? Atlas(string file)
        {
            if (atlasCache.TryGetValue(file, out var t)) return t;
            // An exception from the source counts as a missing texture, so the remaining items
            // still load.
            try { t = textures(file); }
            catch (Exception ex) { Log.Exception(ex, $"UI package {name}: texture \"{file}\" failed to load"); t = null; }
            if (t is null) Log.Error($"UI package {name}: texture \"{file}\" is missing");
            else _ownedTextures.Add(t);
            return atlasCache[file] = t;
        }

        foreach (var e in root.Elements())
        {
            string kind = e.Name.LocalName;
            var type = kind switch
            {
                "image" => PackageItemType.Image,
                "component" => PackageItemType.Component,
                "sound" => PackageItemType.Sound,
                "font" => PackageItemType.Font,
                "atlas" => PackageItemType.Atlas,
                _ => (PackageItemType?)null,
            };
            if (type is null)
            {
                Log.Warning($"UI package {name}: unknown element <{kind}> skipped");
                continue;
            }
            string itemName = (string?)e.Attribute("name") ?? "";
            string itemId = (string?)e.Attribute("id") ?? itemName;
            if (itemName.Length == 0)
            {
                Log.Error($"UI package {name}: a <{kind}> has no name");
                continue;
            }
            // Names must be unique across all kinds: an image and a sound cannot share one.
            if (_byName.ContainsKey(itemName))
            {
                Log.Error($"UI package {name}: item \"{itemName}\" appears twice; the first is kept");
                continue;
            }
            var item = new PackageItem(this, type.Value, itemId, itemName, e);
            // Atlas items have no case here; they are only listed.
            switch (type.Value)
            {
                case PackageItemType.Image: LoadImage(item, e, Atlas); break;
                case PackageItemType.Component:
                    var size = XmlValues.Vec2(e, "size");
                    // Fractions are cut off, so a width of 100.9 becomes 100.
                    item.width = (int)size.X;
                    item.height = (int)size.Y;
                    item.extension = (string?)e.Attribute("extension") ?? "";
                    break;
                case PackageItemType.Sound:
                    string file = (string?)e.Attribute("file") ?? itemName;
                    AudioClip? clip = null;
                    try { clip = sounds?.Invoke(file); }
                    catch (Exception ex) { Log.Exception(ex, $"UI package {name}: sound \"{file}\" failed to load"); }
                    if (clip is null) Log.Warning($"UI package {name}: sound \"{file}\" is missing");
                    // The wrapper is made even without a clip, so a sound item has an audioClip
                    // whose length is then 0.
                    item.audioClip = new UIAudioClip(clip);
                    break;
                case PackageItemType.Font:
                    // The family name is what the font is registered under, and can differ from
                    // the item's name.
                    item.fontName = (string?)e.Attribute("family") ?? itemName;
                    var fontFile = (string?)e.Attribute("file");
                    byte[]? bytes = null;
                    if (fontFile is not null)
                    {
                        try { bytes = fonts?.Invoke(fontFile); } catch (Exception ex) { Log.Exception(ex, $"UI package {name}: font \"{fontFile}\" failed to load"); }
                        // The package's own source goes first; a file FontLibrary can find is the
                        // second choice. Without a file attribute neither is tried, and the
                        // warning below follows.
                        if (bytes is null && Text.FontLibrary.FindFile(fontFile) is { } path) bytes = File.ReadAllBytes(path);
                    }
                    if (bytes is null || !Text.FontLibrary.RegisterFont(item.fontName, bytes))
                        Log.Warning($"UI package {name}: font \"{item.fontName}\" could not be loaded; text falls back to the default faces");
                    break;
            }
            _items.Add(item);
            _byName[itemName] = item;
            // TryAdd keeps the first holder of an id, where an indexer would let a later item take
            // it over.
            _byId.TryAdd(itemId, item);
        }
    }

    private void LoadImage(PackageItem item, XElement e, Func<string, Texture2D?> atlas)
    {
        // The texture's name is the atlas attribute, else file, else the item's own name, which
        // suits a picture stored alone in its texture.
        string file = (string?)e.Attribute("atlas") ?? (string?)e.Attribute("file") ?? item.name;
        var tex = atlas(file);
        item.rotated = XmlValues.Bool(e, "rotated", false);
        var hasRect = e.Attribute("rect") is not null;
        // With no texture to measure, the size still comes from the rectangle, so layouts hold. A
        // quarter turn swaps the sides: a region 30 wide and 50 high gives a picture 50 wide and
        // 30 high. Without a rectangle the size is 0 by 0.
        if (tex is null)
        {
            var r = XmlValues.Rect(e, "rect") ?? new Rect(0, 0, 0, 0);
            item.width = (int)(item.rotated ? r.height : r.width);
            item.height = (int)(item.rotated ? r.width : r.height);
        }
        else
        {
            // No rect attribute means the whole texture. One that cannot be read gives null and
            // ends in the error below.
            var rect = hasRect ? XmlValues.Rect(e, "rect") : new Rect(0, 0, tex.Width, tex.Height);
            // A region may touch the far edge but not cross it: in a texture 512 wide, x 448 with
            // width 64 ends at 512 and passes, while x 449 ends at 513 and fails. A refused image
            // stays in the package with no texture and size 0 by 0.
            if (rect is not { } region || region.width <= 0 || region.height <= 0 || region.x < 0 || region.y < 0 ||
                region.xMax > tex.Width || region.yMax > tex.Height)
            {
                Log.Error($"UI package {name}: image \"{item.name}\" has rectangle {e.Attribute("rect")?.Value} outside its {tex.Width}×{tex.Height} atlas");
            }
            else
            {
                item.texture = new UITexture(tex, region, item.rotated);
                // The size is taken from the UITexture, which was told about the rotation, not
                // from the raw region.
                item.width = item.texture.width;
                item.height = item.texture.height;
            }
        }
        item.scale9Grid = XmlValues.Rect(e, "scale9grid");
    }

    /// <summary>
    /// Clips are let go, not destroyed: emptying the shared wrapper makes every holder of it see no
    /// clip. Textures are destroyed, and the list is emptied so that a second call would not
    /// destroy them again.
    /// </summary>
    private void Unload()
    {
        foreach (var item in _items)
            if (item.audioClip is { } a) a.nativeClip = null;
        foreach (var t in _ownedTextures) EngineObject.Destroy(t);
        _ownedTextures.Clear();
    }

    public override string ToString() => $"UIPackage {name} ({_items.Count} items)";
}
