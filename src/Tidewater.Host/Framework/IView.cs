namespace Tidewater.Host.Framework;

/// <summary>Receives the messages it subscribed to that have no command.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
