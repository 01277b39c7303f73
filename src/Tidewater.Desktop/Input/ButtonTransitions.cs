namespace Tidewater.Desktop.Input;

/// <summary>
/// One button's state as frames report it. The window tells, per frame, whether the button is down now and
/// whether a press and a release happened since the last frame; a press and release that both fall inside one
/// frame would read as "up" and the click would be lost. The transitions are queued instead, one per frame:
/// down this frame, up the next.
/// </summary>
public sealed class ButtonTransitions
{
    private readonly Queue<bool> _pending = new();
    private bool _reported;
    private bool _last;

    /// <summary>The state reported for this frame, given what the window saw since the last one.</summary>
    public bool Next(bool down, bool pressed, bool released)
    {
        // _last: the state the button ends in once the queue has been reported.
        if (!_last && pressed && released && !down)
        {
            _pending.Enqueue(true);
            _pending.Enqueue(false);
        }
        else if (_last && released && pressed && down)
        {
            _pending.Enqueue(false);
            _pending.Enqueue(true);
        }
        else if (down != _last)
        {
            _pending.Enqueue(down);
        }
        _last = down;
        if (_pending.Count > 0) _reported = _pending.Dequeue();
        return _reported;
    }
}
