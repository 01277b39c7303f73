using System.Numerics;

namespace Tidewater.Engine.Gestures;

/// <summary>
/// Implemented by the UI toolkit: says whether a screen point (pixels, y up) is over the UI. A touch
/// that begins over the UI is withheld from every recogniser for its whole life.
/// </summary>
public interface IGestureUiHook
{
    bool IsOverUi(Vector2 screenPosition);
}
