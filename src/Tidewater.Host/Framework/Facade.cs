using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Framework;

/// <summary>
/// Owns the controller and the manager registry. Managers are components of the one host scene object
/// "GameManager"; the registry maps their registry names to them.
/// </summary>
public class Facade
{
    /// <summary>Name of the host scene object that carries every manager.</summary>
    public const string GameManagerObjectName = "GameManager";

    protected IController? m_controller;
    protected static SceneObject? m_GameManager;
    protected static Dictionary<string, object> m_Managers = new();

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>Takes the process-wide controller when none is set yet.</summary>
    public virtual void InitFramework()
    {
        if (m_controller is not null)
            return;
        m_controller = Controller.Instance;
    }

    private IController Commands => m_controller ??= Controller.Instance;

    public virtual void RegisterCommand(string commandName, Type commandType) => Commands.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => Commands.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Commands.HasCommand(commandName);

    /// <summary>Registers <paramref name="commandType"/> for each name in order.</summary>
    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames)
            RegisterCommand(name, commandType);
    }

    /// <summary>Removes the command of each name.</summary>
    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames)
            RemoveCommand(name);
    }

    /// <summary>Dispatches a message synchronously: when this returns, its command or views have run.</summary>
    public void SendMessageCommand(string message, object? body = null) => Commands.ExecuteCommand(new Message(message, body));

    /// <summary>
    /// The host scene object, found by name on first use and cached. When the scene has none (the desktop
    /// builds its first scene in code) it is created here, so managers always have a home.
    /// </summary>
    public SceneObject AppGameManager
    {
        get
        {
            if (EngineObject.Live(m_GameManager))
                return m_GameManager!;
            m_GameManager = Scene.Active.RootObjects.FirstOrDefault(o => o.IsAlive && o.Name == GameManagerObjectName)
                ?? Scene.Active.Find(GameManagerObjectName)
                ?? new SceneObject(GameManagerObjectName);
            return m_GameManager;
        }
    }

    /// <summary>Registers <paramref name="obj"/> under <paramref name="typeName"/> unless that name is taken.</summary>
    public void AddManager(string typeName, object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>
    /// The manager registered under <paramref name="typeName"/> (an error when it is of another kind), or a
    /// new component of kind <typeparamref name="T"/> on the host object, registered under that name.
    /// </summary>
    public T AddManager<T>(string typeName)
        where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
            return (T)existing;
        var component = AppGameManager.AddComponent<T>();
        m_Managers[typeName] = component;
        return component;
    }

    /// <summary>The manager registered under <paramref name="typeName"/> as <typeparamref name="T"/>, or null when the name is not registered.</summary>
    public T? GetManager<T>(string typeName)
        where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var manager))
            return null;
        return (T)manager;
    }

    /// <summary>Destroys the manager registered under the name (when it is a component) and forgets the name.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager))
            return;
        if (manager is Component component)
            EngineObject.Destroy(component);
        m_Managers.Remove(typeName);
    }

    /// <summary>Forgets the managers and the host object (the host's shutdown), so the next host starts from an empty registry.</summary>
    internal static void ResetRegistryToProcessStart()
    {
        m_Managers = new Dictionary<string, object>();
        m_GameManager = null;
    }
}
