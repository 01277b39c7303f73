namespace Tidewater.UI;

/// <summary>Typed views for scripts, which cannot cast: null when the object is of another kind.</summary>
public partial class UIObject
{
    public UIComponent? asCom => this as UIComponent;

    public Button? asButton => this as Button;

    public Label? asLabel => this as Label;

    public UIImage? asImage => this as UIImage;

    public Graph? asGraph => this as Graph;

    public Loader? asLoader => this as Loader;

    public TextField? asTextField => this as TextField;

    public RichTextField? asRichTextField => this as RichTextField;

    public TextInput? asTextInput => this as TextInput;

    public UIList? asList => this as UIList;
}
