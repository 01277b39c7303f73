using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Core;

/// <summary>Keeps its scene object across scene loads.</summary>
public class NotDes : Behaviour
{
    protected override void Start() => SceneObject.SurviveSceneLoads = true;
}
