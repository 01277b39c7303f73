using Tidewater.Engine.Logging;

namespace Tidewater.UI;

/// <summary>
/// One event of one UI object (click, touch begin, ...). Handlers take the context or nothing; a failing
/// handler is logged and the others still run, so one broken script callback does not stop the screen.
/// </summary>
public sealed class EventListener
{
    private readonly List<Delegate> _handlers = new();

    internal EventListener(UIObject owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public UIObject owner { get; }

    public string type { get; }

    public bool isEmpty => _handlers.Count == 0;

    public void Add(Action<EventContext> handler) => AddDelegate(handler);

    public void Add(Action handler) => AddDelegate(handler);

    public void Remove(Action<EventContext> handler) => _handlers.Remove(handler);

    public void Remove(Action handler) => _handlers.Remove(handler);

    /// <summary>Replaces every handler with this one.</summary>
    public void Set(Action<EventContext> handler)
    {
        _handlers.Clear();
        AddDelegate(handler);
    }

    public void Set(Action handler)
    {
        _handlers.Clear();
        AddDelegate(handler);
    }

    public void Clear() => _handlers.Clear();

    /// <summary>Raises the event on its owner only.</summary>
    public bool Call(object? data = null) => Invoke(new EventContext(owner, owner, type, data));

    /// <summary>Raises the event on the owner, then on each parent until a handler stops it.</summary>
    public void BubbleCall(object? data = null) => owner.Bubble(type, new EventContext(owner, owner, type, data));

    internal bool Invoke(EventContext context)
    {
        if (_handlers.Count == 0) return false;
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                if (h is Action<EventContext> withContext) withContext(context);
                else if (h is Action plain) plain();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI event \"{type}\" of {owner.name} failed");
            }
        }
        return true;
    }

    private void AddDelegate(Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }
}
