namespace Tidewater.UI.Text;

/// <summary>
/// Turns one bracket tag into markup: called with the tag name, whether it is the closing tag, and the
/// text after "=" (empty when none). Returning null leaves the tag as it was written.
/// </summary>
public delegate string? TagHandler(string tagName, bool end, string attr);
