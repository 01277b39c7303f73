using System.Numerics;
using Tidewater.Engine.Gestures;

namespace Tidewater.Host.Lua;

// Touches that begin over the UI are withheld from the recognisers by the gesture system; while this
// dispatcher exists it hears of each one, once per recogniser.
public partial class LuaTouchDispatcher
{
    private GestureSystem? gestures_;

    protected override void Awake()
    {
        base.Awake();
        gestures_ = GestureSystem.Current;
        if (gestures_ is not null)
            gestures_.TouchOverUi += OnTouchOverUi;
    }

    protected override void OnDestroy()
    {
        if (gestures_ is not null)
            gestures_.TouchOverUi -= OnTouchOverUi;
        gestures_ = null;
        base.OnDestroy();
    }

    private void OnTouchOverUi(Vector2 position, GestureRecognizer recognizer) =>
        dispaterTouchUI(new Vector3(position.X, position.Y, 0), recognizer);
}
