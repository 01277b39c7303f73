using Raylib_cs;

namespace Tidewater.Desktop.Input;

/// <summary>
/// Ctrl+V (Cmd+V on macOS) hands the clipboard's text to the frame's typed text, where the focused text
/// input takes it like typing. The text is cut to a bounded length and stripped of control characters
/// other than line breaks and tabs.
/// </summary>
internal static class ClipboardPaste
{
    public const int MaxLength = 64 * 1024;

    public static bool Requested()
    {
        bool modifier = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        return modifier && Raylib.IsKeyPressed(KeyboardKey.V);
    }

    public static string Read()
    {
        string? text;
        try { text = Raylib.GetClipboardText_(); }
        catch (Exception) { return ""; }
        return Clean(text);
    }

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length > MaxLength) text = text[..(char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength)];
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
            if (!char.IsControl(c) || c is '\n' or '\t') sb.Append(c);
        return sb.ToString();
    }
}
