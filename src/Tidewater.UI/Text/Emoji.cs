namespace Tidewater.UI.Text;

/// <summary>The picture shown for one emoji code point: a package item URL and an optional size.</summary>
public sealed class Emoji
{
    public Emoji(string url, int width = 0, int height = 0)
    {
        this.url = url;
        this.width = width;
        this.height = height;
    }

    /// <summary>"ui://package/item" of the picture.</summary>
    public string url { get; }

    /// <summary>Drawn width in pixels; 0 takes the text size.</summary>
    public int width { get; }

    public int height { get; }
}
