/*
 * Drives the static Input class from a scripted source and checks what it reports frame by frame.
 * The constructor hands the source to a loop; a test then scripts presses, moves and touches, and
 * the next Step turns them into the state that Input shows. Edges such as Began, Ended and
 * key-down last one frame, so the steps between script calls matter as much as the calls.
 */
using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Loop;
using InputApi = Tidewater.Engine.Input.Input;

namespace Tidewater.Engine.Tests.Input;

public class ScriptedInputTests
{
    private readonly EngineLoop _loop = new();
    private readonly ScriptedInputSource _input = new();

    public ScriptedInputTests() => _loop.InputSource = _input;

    private TouchPhase? PhaseOf(int id)
    {
        foreach (var t in InputApi.Touches) if (t.FingerId == id) return t.Phase;
        return null;
    }

    [Fact]
    public void Touch_phases_follow_the_contacts()
    {
        _input.TouchDown(1, new Vector2(10, 10));
        _loop.Step(0.016);
        Assert.Equal(TouchPhase.Began, PhaseOf(1));
        _loop.Step(0.016);
        Assert.Equal(TouchPhase.Stationary, PhaseOf(1));
        _input.TouchMove(1, new Vector2(15, 10));
        _loop.Step(0.016);
        Assert.Equal(TouchPhase.Moved, PhaseOf(1));
        // The delta is the move since the previous frame: x from 10 to 15 gives (5, 0).
        Assert.Equal(new Vector2(5, 0), InputApi.GetTouch(0).DeltaPosition);
        _input.TouchUp(1);
        _loop.Step(0.016);
        Assert.Equal(TouchPhase.Ended, PhaseOf(1));
        _loop.Step(0.016);
        Assert.Equal(0, InputApi.TouchCount);
    }

    [Fact]
    public void Two_fingers_and_the_mouse_as_finger_zero()
    {
        _input.MoveMouse(new Vector2(3, 4));
        _input.MouseDown();
        _input.TouchDown(5, new Vector2(50, 50));
        _loop.Step(0.016);
        // The held mouse button counts as a touch with id 0 beside finger 5, hence two.
        Assert.Equal(2, InputApi.TouchCount);
        Assert.Equal(TouchPhase.Began, PhaseOf(0));
        Assert.Equal(TouchPhase.Began, PhaseOf(5));
        Assert.True(InputApi.GetMouseButtonDown(0));
        _input.MouseUp();
        _loop.Step(0.016);
        Assert.Equal(TouchPhase.Ended, PhaseOf(0));
        Assert.True(InputApi.GetMouseButtonUp(0));
        Assert.False(InputApi.GetMouseButton(0));
    }

    [Fact]
    public void Keys_report_their_edges_once_and_the_wheel_lasts_one_frame()
    {
        // Both halves of the tap are scripted before the first step, yet the key goes down in one
        // frame and up in the next. Backspace stays held.
        _input.Tap(KeyCode.Escape);
        _input.Press(KeyCode.Backspace);
        _input.Scroll(2);
        _loop.Step(0.016);
        Assert.True(InputApi.GetKeyDown(KeyCode.Escape));
        Assert.True(InputApi.GetKey(KeyCode.Backspace));
        Assert.Equal(2f, InputApi.MouseScrollDelta.Y);

        _loop.Step(0.016);
        Assert.False(InputApi.GetKeyDown(KeyCode.Escape));
        Assert.True(InputApi.GetKeyUp(KeyCode.Escape));
        Assert.False(InputApi.GetKeyDown(KeyCode.Backspace));
        Assert.True(InputApi.GetKey(KeyCode.Backspace));
        Assert.Equal(0f, InputApi.MouseScrollDelta.Y);
    }
}
