namespace Tidewater.Engine.Input;

/// <summary>A device (the window, or a test script) that reports its state once per frame.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's keys, buttons, pointer and contacts into <paramref name="state"/>.</summary>
    void Sample(InputState state, double dt);
}
