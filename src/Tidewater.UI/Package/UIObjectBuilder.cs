/*
 * Turns a PackageItem into a live UI object, recursively. CreateObject makes an image directly, or
 * picks a component class in NewComponent and hands it to Construct, which makes each child
 * element through CreateChild, gives it the shared attributes in ApplyCommon and adds it. A child
 * that is itself a component goes back through CreateObject, so a per-thread depth count stops
 * endless nesting. The static extension table and loader creator are read at the moment of
 * building, so they must be registered before the objects that should use them are created.
 */
using System.Xml.Linq;
using Tidewater.Engine.Logging;
using Tidewater.UI.Text;

namespace Tidewater.UI.Package;

/// <summary>
/// Builds UI objects from package items: the class of a component comes from a registered extension
/// for its URL, else from its description's extension ("Button", "Label", "List"), else
/// <see cref="UIComponent"/>. The loader class used for every loader can be replaced too.
/// </summary>
public static class UIObjectBuilder
{
    /// <summary>
    /// The outermost component enters at depth 0, so 32 levels are built and the 33rd is refused.
    /// </summary>
    private const int MaxDepth = 32;
    /// <summary>
    /// Keyed by the URL as Normalise returns it, compared by exact case. Entries do not depend on a
    /// package staying loaded: removing a package leaves them here, and Clear drops them.
    /// </summary>
    private static readonly Dictionary<string, Func<UIComponent>> s_extensions = new(StringComparer.Ordinal);
    private static Func<Loader>? s_loaderCreator;
    /// <summary>
    /// Components under construction on this thread. Being per thread, it lets one thread's nesting
    /// leave another's limit alone; it starts at 0 on every thread, as a thread-static int without
    /// an initialiser does.
    /// </summary>
    [ThreadStatic] private static int t_depth;

    /// <summary>Components of <paramref name="url"/> are made by <paramref name="creator"/> (the game's widgets).</summary>
    public static void SetPackageItemExtension(string url, Func<UIComponent> creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        // Only the form of the URL is checked, so an extension can be registered before its
        // package is added.
        if (!UIPackage.TryParseURL(url, out _, out _)) throw new ArgumentException($"\"{url}\" is not a ui:// URL", nameof(url));
        // Registering the same component again replaces the earlier creator.
        s_extensions[Normalise(url)] = creator;
    }

    /// <summary>
    /// Removing a URL that has no extension does nothing.
    /// </summary>
    public static void RemovePackageItemExtension(string url) => s_extensions.Remove(Normalise(url));

    /// <summary>Every loader in package components is made by <paramref name="creator"/>; null restores <see cref="Loader"/>.</summary>
    public static void SetLoaderExtension(Func<Loader>? creator) => s_loaderCreator = creator;

    /// <summary>
    /// A creator that returns null also falls back to the stock Loader, so callers get an object
    /// either way.
    /// </summary>
    public static Loader NewLoader() => s_loaderCreator?.Invoke() ?? new Loader();

    /// <summary>
    /// Affects later builds only; objects already made keep their class.
    /// </summary>
    public static void Clear()
    {
        s_extensions.Clear();
        s_loaderCreator = null;
    }

    /// <summary>A new object for an item: a component built from its description, or an image.</summary>
    public static UIObject? CreateObject(PackageItem item)
    {
        switch (item.type)
        {
            case PackageItemType.Image:
                var img = new UIImage { packageItem = item, name = item.name };
                SetupImage(img, item);
                // The size comes from the item, not from the texture, so a picture whose atlas is
                // missing still takes up its place when its rectangle is known.
                img.SetSize(item.width, item.height);
                return img;
            case PackageItemType.Component:
                // Without this stop, a component that contains itself, directly or through others,
                // would recurse until the stack overflowed. The null travels back to Construct,
                // which leaves out that child and keeps the levels already built.
                if (t_depth >= MaxDepth)
                {
                    Log.Error($"UI component {item.url} nests itself more than {MaxDepth} levels deep");
                    return null;
                }
                t_depth++;
                try
                {
                    // The item and name are set before Construct, so set-up code in
                    // ConstructFromXML can already read them.
                    var com = NewComponent(item);
                    com.packageItem = item;
                    com.name = item.name;
                    Construct(com, item);
                    return com;
                }
                finally { t_depth--; }
            default:
                Log.Warning($"UI item {item.url} is a {item.type}, not something that can be shown");
                return null;
        }
    }

    private static UIComponent NewComponent(PackageItem item)
    {
        // The first lookup finds keys in name form. The second finds one registered in id form
        // before the package was loaded, when Normalise could not yet turn it into names.
        if (s_extensions.TryGetValue(Normalise(item.url), out var ext) || s_extensions.TryGetValue($"ui://{item.owner.id}/{item.id}", out ext))
        {
            // A creator that throws does not lose the component: control falls through to the
            // switch below, so an item whose extension is "Button" still becomes a Button.
            try { return ext(); }
            catch (Exception ex) { Log.Exception(ex, $"UI extension for {item.url} failed; a plain component is used"); }
        }
        return item.extension switch
        {
            "Button" => new Button(),
            "Label" => new Label(),
            "List" => new UIList(),
            _ => new UIComponent(),
        };
    }

    /// <summary>
    /// Fills in a fresh component in a fixed order: own size and flags, children, then scrolling
    /// and mask, and last the class's own set-up.
    /// </summary>
    private static void Construct(UIComponent com, PackageItem item)
    {
        var xml = item.xml;
        com.SetSize(item.width, item.height);
        com.opaque = XmlValues.Bool(xml, "opaque", true);
        // Scrolling content is clipped as well; "scroll" additionally turns on scrolling further
        // down.
        com.clipChildren = XmlValues.Str(xml, "overflow") is "hidden" or "scroll";
        foreach (var e in xml.Elements())
        {
            // Children are added in document order. One that could not be made is left out and its
            // siblings are still built.
            var child = CreateChild(e, item.owner);
            if (child is null) continue;
            // Attributes go on before AddChild, so the child joins its parent with its name, size
            // and place already set.
            ApplyCommon(child, e);
            com.AddChild(child);
        }
        // overflow="scroll" scrolls (scroll="horizontal" or "both" for the other ways); mask="child" clips by a child.
        if (XmlValues.Str(xml, "overflow") == "scroll" && com is not UIList)
            com.EnableScrolling(XmlValues.Str(xml, "scroll") switch { "horizontal" => ScrollDirection.Horizontal, "both" => ScrollDirection.Both, _ => ScrollDirection.Vertical });
        // Must come after the child loop: the mask is found among the children by the name
        // ApplyCommon gave them.
        if (XmlValues.Str(xml, "mask") is { } maskName)
        {
            com.mask = com.GetChild(maskName);
            if (com.mask is null) Log.Warning($"UI component {item.url}: mask child \"{maskName}\" not found");
            com.reversedMask = XmlValues.Bool(xml, "reversedMask", false);
        }
        // Runs last so that an override finds the children, scrolling and mask in place. If it
        // throws, the component is still returned with what was built so far.
        try { com.ConstructFromXML(xml); }
        catch (Exception ex) { Log.Exception(ex, $"UI component {item.url} failed to finish its set-up"); }
    }

    /// <summary>One child element of a component description, or null (logged) when it cannot be made.</summary>
    private static UIObject? CreateChild(XElement e, UIPackage pkg)
    {
        string kind = e.Name.LocalName;
        switch (kind)
        {
            case "image":
            {
                var img = new UIImage();
                var src = XmlValues.Str(e, "src");
                var it = src is null ? null : Resolve(src, pkg);
                // A missing picture gives an image without a texture instead of null, so the child
                // keeps its name and place and can still be found, for instance as a mask. A
                // description size, if given, replaces the item's size later in ApplyCommon.
                if (it is null || it.type != PackageItemType.Image) Log.Warning($"UI package {pkg.name}: image child \"{XmlValues.Str(e, "name")}\" names a missing image \"{src}\"");
                else { img.packageItem = it; SetupImage(img, it); img.SetSize(it.width, it.height); }
                img.color = XmlValues.Color(e, "color", img.color);
                return img;
            }
            case "graph":
            {
                var g = new Graph();
                g.SetShape(XmlValues.Str(e, "type") switch { "ellipse" => ShapeType.Ellipse, "empty" => ShapeType.Empty, _ => ShapeType.Rect });
                g.fillColor = XmlValues.Color(e, "fillColor", g.fillColor);
                g.lineColor = XmlValues.Color(e, "lineColor", g.lineColor);
                g.lineSize = XmlValues.Float(e, "lineSize", 0);
                return g;
            }
            case "text":
            case "richtext":
            case "input":
            {
                // The three kinds share the set-up below; only the input's extra attributes are
                // handled apart.
                TextField t = kind switch { "richtext" => new RichTextField(), "input" => new TextInput(), _ => new TextField() };
                // Starts from the field's own format, so an absent size, colour or line spacing
                // keeps the class default. Bold, italic and underline become false when absent.
                var fmt = t.textFormat with
                {
                    size = XmlValues.Float(e, "fontSize", t.textFormat.size),
                    color = XmlValues.Color(e, "color", t.textFormat.color),
                    bold = XmlValues.Bool(e, "bold", false),
                    italic = XmlValues.Bool(e, "italic", false),
                    underline = XmlValues.Bool(e, "underline", false),
                    font = XmlValues.Str(e, "font") ?? "",
                    lineSpacing = XmlValues.Float(e, "lineSpacing", t.textFormat.lineSpacing),
                    align = XmlValues.Str(e, "align") switch { "center" => AlignType.Center, "right" => AlignType.Right, _ => AlignType.Left },
                };
                t.textFormat = fmt;
                t.verticalAlign = XmlValues.Str(e, "vAlign") switch { "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom, _ => VertAlignType.Top };
                var autoSize = XmlValues.Str(e, "autoSize");
                // An explicit autoSize wins, and an unknown word means Both. Without one, a given
                // size fixes the box by turning auto-sizing off, except for inputs, which keep the
                // mode they were constructed with.
                if (autoSize is not null) t.autoSize = autoSize switch { "none" => AutoSizeType.None, "height" => AutoSizeType.Height, _ => AutoSizeType.Both };
                else if (e.Attribute("size") is not null && kind != "input") t.autoSize = AutoSizeType.None;
                // Attributes from here to strokeColor are applied only when present, so the
                // defaults of the field's class survive.
                if (e.Attribute("singleLine") is not null) t.singleLine = XmlValues.Bool(e, "singleLine", false);
                if (e.Attribute("ellipsis") is not null) t.ellipsis = XmlValues.Bool(e, "ellipsis", false);
                if (e.Attribute("letterSpacing") is not null) t.letterSpacing = XmlValues.Float(e, "letterSpacing", 0);
                if (e.Attribute("strokeSize") is not null) t.stroke = XmlValues.Float(e, "strokeSize", 0);
                if (e.Attribute("strokeColor") is not null) t.strokeColor = XmlValues.Color(e, "strokeColor", t.strokeColor);
                t.BracketTagsEnabled = XmlValues.Bool(e, "bracketTags", false);
                if (t is TextInput input)
                {
                    input.promptText = XmlValues.Str(e, "prompt") ?? "";
                    input.maxLength = XmlValues.Int(e, "maxLength", 0);
                    input.displayAsPassword = XmlValues.Bool(e, "password", false);
                }
                var key = XmlValues.Str(e, "key");
                string text = XmlValues.Str(e, "text") ?? "";
                // The translation for the key wins; without a key, or when the table lacks it, the
                // description's own text is shown. The lookup happens once here, so a later change
                // of the string table does not reach this field.
                t.text = key is not null && UIStrings.TryGet(key, out var translated) ? translated : text;
                return t;
            }
            case "loader":
            {
                var l = NewLoader();
                l.fill = XmlValues.Str(e, "fill") switch
                {
                    "scale" => FillType.Scale, "scaleMatchHeight" => FillType.ScaleMatchHeight, "scaleMatchWidth" => FillType.ScaleMatchWidth,
                    "scaleFree" => FillType.ScaleFree, "scaleNoBorder" => FillType.ScaleNoBorder, _ => FillType.None,
                };
                l.align = XmlValues.Str(e, "align") switch { "center" => AlignType.Center, "right" => AlignType.Right, _ => AlignType.Left };
                l.verticalAlign = XmlValues.Str(e, "vAlign") switch { "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom, _ => VertAlignType.Top };
                l.autoSize = XmlValues.Bool(e, "autoSize", false);
                l.showErrorSign = XmlValues.Bool(e, "errorSign", true);
                l.color = XmlValues.Color(e, "color", l.color);
                // ApplyCommon sets the size too, but only after this method returns. Setting it
                // here gives the loader its box before the url is assigned.
                if (e.Attribute("size") is { } sz) { var v = XmlValues.Vec2(e, "size"); l.SetSize(v.X, v.Y); }
                // Assigned last, when fill, alignment, size and colour are all in place.
                l.url = XmlValues.Str(e, "url") ?? "";
                return l;
            }
            case "list":
            {
                var list = new UIList();
                list.layout = XmlValues.Str(e, "layout") switch
                {
                    "row" => ListLayoutType.SingleRow,
                    "flow_hz" => ListLayoutType.FlowHorizontal,
                    "flow_vt" => ListLayoutType.FlowVertical,
                    _ => ListLayoutType.SingleColumn,
                };
                // Read as a float and cut to a whole number, so 2.7 becomes 2.
                list.lineItemCount = (int)XmlValues.Float(e, "lineItemCount", 0);
                list.lineGap = XmlValues.Float(e, "lineGap", 0);
                list.columnGap = XmlValues.Float(e, "columnGap", 0);
                list.selectionMode = XmlValues.Str(e, "selectionMode") switch { "none" => ListSelectionMode.None, "multiple" => ListSelectionMode.Multiple, _ => ListSelectionMode.Single };
                list.defaultItem = XmlValues.Str(e, "defaultItem");
                // The size is set ahead of the virtual switch and the items, not left to
                // ApplyCommon, which runs after the list has been filled.
                if (e.Attribute("size") is not null) { var v = XmlValues.Vec2(e, "size"); list.SetSize(v.X, v.Y); }
                if (XmlValues.Bool(e, "virtual", false)) list.SetVirtual();
                foreach (var itemEl in e.Elements("item"))
                {
                    // An item without a url passes null, so defaultItem has to be set before this
                    // loop.
                    var obj = list.AddItemFromPool(XmlValues.Str(itemEl, "url"));
                    if (obj is Label lb && XmlValues.Str(itemEl, "title") is { } title) lb.title = title;
                }
                return list;
            }
            case "component":
            {
                var src = XmlValues.Str(e, "src");
                var it = src is null ? null : Resolve(src, XmlValues.Str(e, "pkg") is { } other ? UIPackage.GetByName(other) ?? pkg : pkg);
                if (it is null || it.type != PackageItemType.Component)
                {
                    Log.Warning($"UI package {pkg.name}: component child \"{XmlValues.Str(e, "name")}\" names a missing component \"{src}\"");
                    // Unlike an image, a missing component gives no placeholder: Construct skips
                    // it.
                    return null;
                }
                // Recurses into the child's own description, and may return null at the depth
                // limit; the type tests below are then false and the null is passed on.
                var obj = CreateObject(it);
                if (obj is Label label)
                {
                    // The key is consulted only when a title is present, and the title serves as
                    // the fallback text.
                    if (XmlValues.Str(e, "title") is { } title) label.title = XmlValues.Str(e, "key") is { } k && UIStrings.TryGet(k, out var tr) ? tr : title;
                    if (XmlValues.Str(e, "icon") is { } icon) label.icon = icon;
                }
                if (obj is Button button && e.Attribute("selected") is not null) button.selected = XmlValues.Bool(e, "selected", false);
                return obj;
            }
            default:
                Log.Warning($"UI package {pkg.name}: unknown child element <{kind}> skipped");
                return null;
        }
    }

    /// <summary>
    /// A full URL may reach into any loaded package; a bare name or id is looked up in the given
    /// package alone.
    /// </summary>
    private static PackageItem? Resolve(string src, UIPackage pkg) =>
        src.StartsWith("ui://", StringComparison.Ordinal) ? UIPackage.GetItemByURL(src) : pkg.GetItem(src);

    private static void SetupImage(UIImage img, PackageItem item)
    {
        img.texture = item.texture;
        img.scale9Grid = item.scale9Grid;
    }

    /// <summary>Position, size and the other common attributes of a child element.</summary>
    private static void ApplyCommon(UIObject obj, XElement e)
    {
        // The name given to this use of a component replaces the item's name that CreateObject
        // set; without one the item's name stays.
        obj.name = XmlValues.Str(e, "name") ?? obj.name;
        // With no size attribute the child keeps the size it was built with, such as the picture's
        // or the component's own.
        if (e.Attribute("size") is not null)
        {
            var s = XmlValues.Vec2(e, "size", obj.size);
            obj.SetSize(s.X, s.Y);
        }
        // Here and below, an absent attribute falls back to the object's current value, so writing
        // it back leaves what the class or Construct had set.
        var xy = XmlValues.Vec2(e, "xy", obj.xy);
        obj.SetXY(xy.X, xy.Y);
        var pivot = XmlValues.Vec2(e, "pivot", obj.pivot);
        obj.SetPivot(pivot.X, pivot.Y);
        var scale = XmlValues.Vec2(e, "scale", obj.scale);
        obj.SetScale(scale.X, scale.Y);
        obj.rotation = XmlValues.Float(e, "rotation", obj.rotation);
        obj.alpha = XmlValues.Float(e, "alpha", obj.alpha);
        obj.visible = XmlValues.Bool(e, "visible", obj.visible);
        obj.touchable = XmlValues.Bool(e, "touchable", obj.touchable);
        obj.grayed = XmlValues.Bool(e, "grayed", obj.grayed);
        obj.sortingOrder = XmlValues.Int(e, "sortingOrder", obj.sortingOrder);
        if (XmlValues.Str(e, "data") is { } data) obj.data = data;
        // The parent's element can override the opacity to touches that Construct read from the
        // component's own description. Other elements that build components, such as lists, are
        // left out of this.
        if (obj is UIComponent com && e.Name.LocalName == "component" && e.Attribute("opaque") is not null)
            com.opaque = XmlValues.Bool(e, "opaque", com.opaque);
    }

    private static string Normalise(string url) => UIPackage.GetItemByURL(url)?.url ?? url;
}
