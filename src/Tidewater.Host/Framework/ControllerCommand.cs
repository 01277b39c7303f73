namespace Tidewater.Host.Framework;

/// <summary>Base of the host's commands; the default does nothing.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
