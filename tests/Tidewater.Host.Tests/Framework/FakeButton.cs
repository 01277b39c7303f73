/*
 * Acts as a clickable component whose Click method runs the registered listeners in order.
 */
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests.Framework;

public sealed class FakeButton : Component, IClickable
{
    private readonly List<Action> _listeners = new();

    public void AddClickListener(Action onClick) => _listeners.Add(onClick);

    public void Click()
    {
        // Iterates over a copy, so a listener may register another during the click.
        foreach (var l in _listeners.ToArray())
            l();
    }
}
