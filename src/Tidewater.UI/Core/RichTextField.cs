namespace Tidewater.UI;

/// <summary>
/// A text box whose text is markup: "&lt;img src='ui://pkg/item'/&gt;", "&lt;font color='#ff0000'&gt;",
/// "&lt;b&gt;" and friends, plus bracket tags when <see cref="TextField.BracketTagsEnabled"/> is on.
/// </summary>
public class RichTextField : TextField
{
    public RichTextField() => touchable = true;

    protected override bool parsesMarkup => true;

    /// <summary>The same as <see cref="TextField.text"/>: the markup shown.</summary>
    public string htmlText
    {
        get => text;
        set => text = value;
    }
}
