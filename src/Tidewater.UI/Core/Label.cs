/*
 * Forwards title, icon, colour and font size to two children looked up by name. A title or icon
 * set before ConstructFromXML waits in a field and is pushed once the children are found. Where a
 * child is missing, that field answers reads.
 */
using System.Xml.Linq;
using Tidewater.Engine.Geometry;

namespace Tidewater.UI;

/// <summary>A component with a title (its child text "title") and an icon (its child loader "icon").</summary>
public class Label : UIComponent
{
    private string _title = "", _icon = "";

    public TextField? titleObject { get; private set; }

    public Loader? iconObject { get; private set; }

    public string title
    {
        get => titleObject?.text ?? _title;
        set
        {
            _title = value ?? "";
            if (titleObject is not null) titleObject.text = _title;
        }
    }

    /// <summary>Same as <see cref="title"/>.</summary>
    public string text { get => title; set => title = value; }

    public string icon
    {
        get => iconObject?.url ?? _icon;
        set
        {
            _icon = value ?? "";
            if (iconObject is not null) iconObject.url = _icon;
        }
    }

    public Color titleColor
    {
        get => titleObject?.color ?? Color.Black;
        // Without a title child the colour is dropped, not kept for later as title is.
        set { if (titleObject is not null) titleObject.color = value; }
    }

    public float titleFontSize
    {
        get => titleObject?.fontSize ?? 0;
        set { if (titleObject is not null) titleObject.fontSize = value; }
    }

    public override void ConstructFromXML(XElement xml)
    {
        base.ConstructFromXML(xml);
        titleObject = GetChild("title") as TextField;
        iconObject = GetChild("icon") as Loader;
        // An empty stored title is not pushed, so the child keeps its own text.
        if (titleObject is not null && _title.Length > 0) titleObject.text = _title;
        if (iconObject is not null && _icon.Length > 0) iconObject.url = _icon;
        // Attributes are applied last and win over stored values; an empty one still clears the
        // text.
        if ((string?)xml.Attribute("title") is { } t) title = t;
        if ((string?)xml.Attribute("icon") is { } i) icon = i;
    }
}
