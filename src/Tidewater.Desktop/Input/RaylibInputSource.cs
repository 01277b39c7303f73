using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Input;

namespace Tidewater.Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse, wheel, typed text and touch points once per frame. The mouse
/// doubles as a finger, so touch phases (began, moved, stationary, ended) come from the held left button.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly List<(int, Vector2)> _touches = new();

    public void Sample(InputState state, double dt)
    {
        foreach (var (key, raylibKey) in RaylibKeyMap.Pairs) state.SetKey(key, Raylib.IsKeyDown(raylibKey));
        for (int b = 0; b < 3; b++) state.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));

        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        state.MousePosition = PointerContacts.Flip(mouse, height);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.AddScroll(wheel);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) state.AddText(char.ConvertFromUtf32(c));

        _touches.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++) _touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        var contacts = PointerContacts.Build(Raylib.IsMouseButtonDown(MouseButton.Left), mouse, _touches, height);
        state.SetContacts(contacts, (float)dt);
    }
}
