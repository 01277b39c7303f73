using Tidewater.UI;

namespace Tidewater.Host.UI;

/// <summary>
/// A one-finger horizontal drag over a UI object and its children: begin, move and end with the finger's x in
/// the object's own coordinates. Components use it until the toolkit offers its own swipe gesture.
/// </summary>
internal sealed class HorizontalSwipe : IDisposable
{
    private readonly UIObject _host;
    private int _finger = -1;

    public HorizontalSwipe(UIObject host)
    {
        _host = host;
        host.onTouchBegin.Add(OnBegin);
        host.onTouchMove.Add(OnMove);
        host.onTouchEnd.Add(OnEnd);
    }

    /// <summary>The finger's x in the host's coordinates at the last event.</summary>
    public float x { get; private set; }

    /// <summary>The finger's y in the host's coordinates at the last event.</summary>
    public float y { get; private set; }

    public event Action? onBegin;
    public event Action? onMove;
    public event Action? onEnd;

    private void OnBegin(EventContext e)
    {
        if (_finger >= 0 || e.inputEvent is not { } input)
            return;
        _finger = input.touchId;
        Track(input);
        onBegin?.Invoke();
    }

    private void OnMove(EventContext e)
    {
        if (e.inputEvent is not { } input || input.touchId != _finger)
            return;
        Track(input);
        onMove?.Invoke();
    }

    private void OnEnd(EventContext e)
    {
        if (e.inputEvent is not { } input || input.touchId != _finger)
            return;
        Track(input);
        _finger = -1;
        onEnd?.Invoke();
    }

    private void Track(InputEvent input)
    {
        var local = _host.GlobalToLocal(input.position);
        x = local.X;
        y = local.Y;
    }

    public void Dispose()
    {
        _host.onTouchBegin.Remove(OnBegin);
        _host.onTouchMove.Remove(OnMove);
        _host.onTouchEnd.Remove(OnEnd);
        onBegin = onMove = onEnd = null;
    }
}
