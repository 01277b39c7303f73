using System.Xml.Linq;
using Tidewater.Engine.Geometry;
using Tidewater.UI.Display;

namespace Tidewater.UI.Package;

/// <summary>One item of a package: an image, a component description, a sound, a font or an atlas.</summary>
public sealed class PackageItem
{
    internal PackageItem(UIPackage owner, PackageItemType type, string id, string name, XElement xml)
    {
        this.owner = owner;
        this.type = type;
        this.id = id;
        this.name = name;
        this.xml = xml;
    }

    public UIPackage owner { get; }

    public PackageItemType type { get; }

    public string id { get; }

    public string name { get; }

    /// <summary>"ui://package/item".</summary>
    public string url => $"ui://{owner.name}/{name}";

    /// <summary>The item's element in the description.</summary>
    public XElement xml { get; }

    public int width { get; internal set; }

    public int height { get; internal set; }

    /// <summary>Images: the picture (null when its atlas texture is missing).</summary>
    public UITexture? texture { get; internal set; }

    /// <summary>Images: the centre cell of the nine-slice grid, in picture pixels.</summary>
    public Rect? scale9Grid { get; internal set; }

    /// <summary>Images: stored a quarter turn clockwise in the atlas.</summary>
    public bool rotated { get; internal set; }

    /// <summary>Sounds: the clip.</summary>
    public UIAudioClip? audioClip { get; internal set; }

    /// <summary>Components: the class the description asks for ("Button", "Label", "List", or empty).</summary>
    public string extension { get; internal set; } = "";

    /// <summary>Fonts: the registered font name.</summary>
    public string? fontName { get; internal set; }

    public override string ToString() => $"{type} {url}";
}
