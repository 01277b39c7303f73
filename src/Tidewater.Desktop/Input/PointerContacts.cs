using System.Numerics;

namespace Tidewater.Desktop.Input;

/// <summary>
/// Turns what the window reports (touch points, or the mouse) into engine contacts: raylib counts y down
/// from the top, the engine counts y up from the bottom. Real touch points win when there are two or
/// more (the desktop reports the held mouse as one touch); otherwise the held left button is finger 0.
/// </summary>
public static class PointerContacts
{
    public static (int Id, Vector2 Position)[] Build(bool leftButtonDown, Vector2 mouseYDown,
        IReadOnlyList<(int Id, Vector2 PositionYDown)> touches, int screenHeight)
    {
        if (touches.Count > 1)
        {
            var result = new (int, Vector2)[touches.Count];
            for (int i = 0; i < touches.Count; i++) result[i] = (touches[i].Id, Flip(touches[i].PositionYDown, screenHeight));
            return result;
        }
        return leftButtonDown ? [(0, Flip(mouseYDown, screenHeight))] : [];
    }

    public static Vector2 Flip(Vector2 yDown, int screenHeight) => new(yDown.X, screenHeight - yDown.Y);
}
