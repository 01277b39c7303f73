using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Lua;
using Tidewater.Host.Net;
using Tidewater.Host.Resources;
using Tidewater.Host.Sound;

namespace Tidewater.Host.Framework;

/// <summary>
/// Base of every manager and view: the facade and the main managers, looked up once and cached. A cached
/// manager that has been destroyed counts as absent and is looked up again.
/// </summary>
public class Base : Behaviour
{
    protected AppFacade? m_Facade;
    protected LuaManager? m_LuaMgr;
    protected ResourceManager? m_ResMgr;
    protected NetworkManager? m_NetMgr;
    protected SoundManager? m_SoundMgr;
    protected TimerManager? m_TimerMgr;
    protected ThreadManager? m_ThreadMgr;
    protected ObjectPoolManager? m_ObjPoolMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    protected ObjectPoolManager? ObjectPoolManager => Cached(ref m_ObjPoolMgr, ManagerName.ObjectPool);

    /// <summary>Subscribes <paramref name="view"/> to the message names (nothing for an empty list).</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0)
            return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Unsubscribes <paramref name="view"/> from the message names (nothing for an empty list).</summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0)
            return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    private T? Cached<T>(ref T? slot, string name)
        where T : Component
    {
        if (!EngineObject.Live(slot))
            slot = facade.GetManager<T>(name);
        return slot;
    }
}
