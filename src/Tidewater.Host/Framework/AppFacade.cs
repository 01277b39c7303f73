namespace Tidewater.Host.Framework;

/// <summary>The process-wide facade of the host; <see cref="StartUp"/> boots the managers.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public AppFacade()
    {
    }

    /// <summary>The facade, made on first use by the main thread.</summary>
    public static AppFacade Instance => _instance ??= new AppFacade();

    public override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Sends "StartUp" and then drops its command, so start-up runs once.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Drops the facade, the controller and the manager registry: the host's shutdown returns them to
    /// the process start, so the next host in this process starts from nothing.</summary>
    internal static void ResetToProcessStart()
    {
        _instance = null;
        Controller.ResetToProcessStart();
        ResetRegistryToProcessStart();
    }
}
