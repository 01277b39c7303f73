namespace Tidewater.Host.Framework;

/// <summary>Handles one message; a fresh command object is made for each message.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
