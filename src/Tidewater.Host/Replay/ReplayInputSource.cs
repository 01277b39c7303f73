using Tidewater.Engine.Input;

namespace Tidewater.Host.Replay;

/// <summary>Writes each frame's recorded input into the frame's state, as the devices did in the recorded run.</summary>
public sealed class ReplayInputSource(RunPlayer player) : IInputSource
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    public void Sample(InputState state, double dt)
    {
        var input = player.InputOf(RecordSession.Frame);
        if (input is null)
        {
            // past the recording: everything let go
            foreach (var k in s_keys) state.SetKey(k, false);
            for (int b = 0; b < 3; b++) state.SetMouseButton(b, false);
            state.SetContacts([], (float)dt);
            return;
        }
        foreach (var k in s_keys) state.SetKey(k, Array.IndexOf(input.HeldKeys, (ushort)k) >= 0);
        for (int b = 0; b < 3; b++) state.SetMouseButton(b, (input.Buttons & (1 << b)) != 0);
        state.MousePosition = input.Mouse;
        if (input.Scroll != System.Numerics.Vector2.Zero) state.AddScroll(input.Scroll);
        if (input.Text.Length > 0) state.AddText(input.Text);
        state.SetContacts(input.Contacts, (float)dt, input.CancelMissing);
    }
}
