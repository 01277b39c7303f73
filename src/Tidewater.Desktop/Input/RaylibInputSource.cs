using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Input;

namespace Tidewater.Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse, wheel, typed text and touch points once per frame. The mouse
/// doubles as a finger, so touch phases (began, moved, stationary, ended) come from the held left button.
/// Button presses and releases are queued (<see cref="ButtonTransitions"/>), so a click shorter than a frame
/// still reaches the game as a press on one frame and a release on the next.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly List<(int, Vector2)> _touches = new();
    private readonly ButtonTransitions[] _buttons = [new(), new(), new()];

    public void Sample(InputState state, double dt)
    {
        foreach (var (key, raylibKey) in RaylibKeyMap.Pairs) state.SetKey(key, Raylib.IsKeyDown(raylibKey));
        Span<bool> held = stackalloc bool[3];
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            held[b] = _buttons[b].Next(Raylib.IsMouseButtonDown(button), Raylib.IsMouseButtonPressed(button), Raylib.IsMouseButtonReleased(button));
            state.SetMouseButton(b, held[b]);
        }

        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        state.MousePosition = PointerContacts.Flip(mouse, height);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.AddScroll(wheel);

        // Characters arrive as the window reports them: typed keys and what the input method composed.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) state.AddText(char.ConvertFromUtf32(c));
        if (ClipboardPaste.Requested()) state.AddText(ClipboardPaste.Read());

        _touches.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++) _touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        var contacts = PointerContacts.Build(held[0], mouse, _touches, height);
        state.SetContacts(contacts, (float)dt);
    }
}
