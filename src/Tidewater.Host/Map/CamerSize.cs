using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>Kept on camera objects by the map scenes; it does nothing.</summary>
public class CamerSize : Behaviour
{
}
