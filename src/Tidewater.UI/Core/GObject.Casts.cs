namespace Tidewater.UI;

/// <summary>Typed views for scripts, which cannot cast: null when the object is of another kind.</summary>
public partial class GObject
{
    public GComponent? asCom => this as GComponent;

    public GButton? asButton => this as GButton;

    public GLabel? asLabel => this as GLabel;

    public GImage? asImage => this as GImage;

    public GGraph? asGraph => this as GGraph;

    public GLoader? asLoader => this as GLoader;

    public GTextField? asTextField => this as GTextField;

    public GRichTextField? asRichTextField => this as GRichTextField;

    public GTextInput? asTextInput => this as GTextInput;

    public GList? asList => this as GList;
}
