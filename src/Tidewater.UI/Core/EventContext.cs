using System.Numerics;

namespace Tidewater.UI;

/// <summary>What a UI event handler receives: who raised it, who it was first meant for, and the input.</summary>
public sealed class EventContext
{
    internal bool _stopped;

    public EventContext(UIObject sender, UIObject initiator, string type, object? data = null)
    {
        this.sender = sender;
        this.initiator = initiator;
        this.type = type;
        this.data = data;
    }

    /// <summary>The object whose listener is being called now (changes while the event bubbles).</summary>
    public UIObject sender { get; internal set; }

    /// <summary>The object the event started at (the one under the finger for touches).</summary>
    public UIObject initiator { get; }

    public string type { get; }

    public object? data { get; }

    /// <summary>The touch that caused the event, when there is one.</summary>
    public InputEvent? inputEvent { get; init; }

    /// <summary>Keeps the event from reaching the parents of <see cref="sender"/>.</summary>
    public void StopPropagation() => _stopped = true;

    public bool isPropagationStopped => _stopped;
}

/// <summary>A touch as the UI sees it: stage position (y from the top), finger and tap count.</summary>
public sealed record InputEvent(Vector2 position, int touchId, int clickCount = 1)
{
    public float x => position.X;

    public float y => position.Y;
}
