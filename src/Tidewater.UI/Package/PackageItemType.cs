/*
 * Sorts package items by kind; loading and object building branch on it.
 */
namespace Tidewater.UI.Package;

public enum PackageItemType
{
    Image,
    Component,
    Sound,
    Font,
    /// <summary>
    /// Load gives such an item no content of its own; a texture is fetched when an image names it.
    /// </summary>
    Atlas,
}
