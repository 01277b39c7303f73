using System.Numerics;

namespace Tidewater.Host.Replay;

/// <summary>One frame as the devices reported it: how long it lasted, the input written into the frame's state, and
/// the screen and focus the window had.</summary>
public sealed record FrameInput(
    double Dt,
    byte Buttons,
    Vector2 Mouse,
    Vector2 Scroll,
    ushort[] HeldKeys,
    string Text,
    (int Id, Vector2 Position)[] Contacts,
    bool CancelMissing,
    int ScreenWidth,
    int ScreenHeight,
    float Dpi,
    bool Focused);
