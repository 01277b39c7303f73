/*
 * Lets the inner source fill the frame's input state, then reads that state back and hands it to
 * the recorder as one FrameInput per Sample call. The two lists are scratch space reused between
 * calls, so Sample copies them into new arrays.
 */
using System.Numerics;
using Tidewater.Engine.Input;

namespace Tidewater.Host.Replay;

/// <summary>Passes the devices' input through and records, every frame, what they wrote into the frame's state.</summary>
public sealed class RecordingInputSource(IInputSource inner, RunRecorder recorder) : IInputSource
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private readonly List<ushort> _held = [];
    private readonly List<(int, Vector2)> _contacts = [];

    /// <summary>The devices behind this source.</summary>
    public IInputSource Inner { get; } = inner;

    public void Sample(InputState state, double dt)
    {
        // Must come first: everything below reads what this call wrote.
        Inner.Sample(state, dt);
        _held.Clear();
        foreach (var k in s_keys)
            if (state.GetKey(k)) _held.Add((ushort)k);
        byte buttons = 0;
        // Bit b stands for button b, so buttons 0 and 2 held give 5; ReplayInputSource tests the
        // same bits.
        for (int b = 0; b < 3; b++)
            if (state.GetMouseButton(b)) buttons |= (byte)(1 << b);
        _contacts.Clear();
        bool cancelled = false;
        foreach (var t in state.Touches)
        {
            // An ended or cancelled touch is left out of the contacts, and a single cancelled one
            // sets the flag for the whole frame.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) cancelled |= t.Phase == TouchPhase.Canceled;
            else _contacts.Add((t.FingerId, t.Position));
        }
        var app = Engine.Application.AppServices.Current;
        recorder.Frame(new FrameInput(dt, buttons, state.MousePosition, state.MouseScrollDelta, _held.ToArray(), state.InputString,
            _contacts.ToArray(), cancelled, app.ScreenWidth, app.ScreenHeight, app.Dpi, app.IsFocused));
    }
}
