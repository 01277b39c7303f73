using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Hosting;
using Tidewater.UI;

namespace Tidewater.EndToEnd.Tests.Play;

/// <summary>What a play run does to a host: frames, input, pictures and the log. The headless face and the window both serve it.</summary>
internal interface IPlayHost : IDisposable
{
    RecentLog Log { get; }

    bool IsQuitRequested { get; }

    void Step();

    void RunFrames(int frames);

    void RunUntil(string label, Func<bool> condition, double timeoutSeconds);

    void RunFor(TimeSpan duration);

    void PointerDown(Vector2 screen);

    void PointerMove(Vector2 screen);

    void PointerUp();

    void Wheel(float amount);

    void Click(Vector2 screen);

    void Click(UIObject target) => Click(HeadlessHost.ScreenPointOf(target));

    void PressKey(KeyCode key);

    /// <summary>Holds <paramref name="key"/> until <see cref="KeyUp"/>.</summary>
    void KeyDown(KeyCode key);

    void KeyUp(KeyCode key);

    void Type(string text);

    /// <summary>The next frame as drawn, as an opaque texture.</summary>
    Texture2D Screenshot();
}
