using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;

namespace Tidewater.Host.Lua;

/// <summary>How an application starts the host: it places the start component <see cref="Main"/> in the
/// active scene; on the next frame Main calls AppFacade.Instance.StartUp(), which creates the managers on
/// the "GameManager" object and so starts the boot.</summary>
public static class HostBoot
{
    /// <summary>Name of the scene object that carries the start component.</summary>
    public const string StartObjectName = "Main";

    /// <summary>Adds the start object (once) to the active scene and returns its start component.</summary>
    public static Main Start()
    {
        var existing = SceneObject.Find("/" + StartObjectName)?.GetComponent<Main>();
        if (existing is not null)
            return existing;
        return new SceneObject(StartObjectName).AddComponent<Main>();
    }
}
