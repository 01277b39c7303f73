namespace Tidewater.Host.Framework;

/// <summary>
/// The process-wide command and view registries. Both maps are guarded by one lock; commands and views
/// run after it is released, on the calling thread (the background worker sends messages too).
/// </summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap = new Dictionary<string, Type>();
    protected IDictionary<IView, List<string>> m_viewCmdMap = new Dictionary<IView, List<string>>();
    protected readonly object m_syncRoot = new();

    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
    }

    /// <summary>The one controller of the process, made on first use.</summary>
    public static IController Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    if (m_instance is null)
                    {
                        var created = new Controller();
                        Thread.MemoryBarrier();
                        m_instance = created;
                    }
                }
            }

            return m_instance;
        }
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot)
            m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var list))
            {
                foreach (var name in commandNames)
                    if (!list.Contains(name))
                        list.Add(name);
            }
            else
            {
                m_viewCmdMap[view] = new List<string>(commandNames);
            }
        }
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                foreach (var pair in m_viewCmdMap)
                {
                    if (pair.Value.Contains(message.Name))
                        (views ??= new List<IView>()).Add(pair.Key);
                }
            }
        }

        if (commandType is not null)
        {
            // A class that is not a command is still made, then ignored.
            var commandObj = Activator.CreateInstance(commandType);
            if (commandObj is ICommand command)
                command.Execute(message);
        }
        else if (views is not null)
        {
            foreach (var view in views)
                view.OnMessage(message);
        }
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
            m_commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list))
                return;
            foreach (var name in commandNames)
                list.Remove(name);
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
            return m_commandMap.ContainsKey(messageName);
    }

    /// <summary>Drops the process-wide controller (the host's shutdown), so the next host starts from empty registries.</summary>
    internal static void ResetToProcessStart()
    {
        lock (m_staticSyncRoot)
            m_instance = null;
    }
}
