using Tidewater.Host.Core;
using Tidewater.Host.Lua;
using Tidewater.Host.Net;
using Tidewater.Host.Resources;
using Tidewater.Host.Sound;
using Tidewater.Host.Translation;

namespace Tidewater.Host.Framework;

/// <summary>Registers the socket dispatch command and creates every manager, in the order their creation-time work needs.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
            return;

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        // The Lua manager must exist before the game manager starts the boot sequence,
        // and the pool manager is taken by the game manager at the end of it.
        facade.AddManager<SDKManager>(ManagerName.SDK);
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GoogleTranslationManager>(ManagerName.GoogleTranslation);
    }
}
