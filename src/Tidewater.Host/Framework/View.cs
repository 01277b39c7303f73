namespace Tidewater.Host.Framework;

/// <summary>A scene component that receives the messages it subscribed to; override <see cref="OnMessage"/>.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
