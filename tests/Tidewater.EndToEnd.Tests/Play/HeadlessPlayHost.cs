/*
 * Forwards each IPlayHost call unchanged to the HeadlessHost it wraps, so PlayThrough runs the
 * same steps here as in a window.
 */
using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Hosting;

namespace Tidewater.EndToEnd.Tests.Play;

/// <summary>A play run on the headless face (the CPU rasteriser takes the pictures).</summary>
internal sealed class HeadlessPlayHost(HeadlessHost host) : IPlayHost
{
    /// <summary>
    /// PlayShots and PlayThrough read its frame count to note when a picture or tweak happened,
    /// which a replay must match.
    /// </summary>
    public HeadlessHost Face => host;

    public RecentLog Log => host.Log;

    public bool IsQuitRequested => host.IsQuitRequested;

    public void Step() => host.Step();

    public void RunFrames(int frames) => host.RunFrames(frames);

    public void RunUntil(string label, Func<bool> condition, double timeoutSeconds) => host.RunUntil(label, condition, timeoutSeconds);

    public void RunFor(TimeSpan duration) => host.RunFor(duration);

    public void PointerDown(Vector2 screen) => host.PointerDown(screen);

    public void PointerMove(Vector2 screen) => host.PointerMove(screen);

    public void PointerUp() => host.PointerUp();

    public void Wheel(float amount) => host.Wheel(amount);

    /// <summary>
    /// IPlayHost's overload for a UIObject ends here; being a default interface method, it can't be
    /// called through this class's own type.
    /// </summary>
    public void Click(Vector2 screen) => host.Click(screen);

    public void PressKey(KeyCode key) => host.PressKey(key);

    public void KeyDown(KeyCode key) => host.KeyDown(key);

    public void KeyUp(KeyCode key) => host.KeyUp(key);

    public void Type(string text) => host.Type(text);

    /// <summary>
    /// Runs one more frame, so PlayShots notes Frames + 1 beforehand.
    /// </summary>
    public Texture2D Screenshot() => host.Screenshot();

    /// <summary>
    /// Ends the wrapped host too, so callers dispose only this wrapper.
    /// </summary>
    public void Dispose() => host.Dispose();
}
