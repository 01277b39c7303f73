namespace Tidewater.UI.Text;

/// <summary>Process-wide switches of the text renderer: the build ships Turkish or Russian text. Only ever set.</summary>
public static class TextFlags
{
    public static bool canTurkis;
    public static bool canRussian;
}
