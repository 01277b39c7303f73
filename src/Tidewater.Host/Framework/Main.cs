using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Framework;

/// <summary>The start component of the first scene: boots the facade.</summary>
public class Main : Behaviour
{
    protected override void Start() => AppFacade.Instance.StartUp();
}
