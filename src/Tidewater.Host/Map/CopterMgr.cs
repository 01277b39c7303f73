using Tidewater.Engine.Animation;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>Holds the flight data of a helicopter animation; the flight itself is the timeline's.</summary>
public class CopterMgr : Behaviour
{
    public const int posNum = 2;
    public flyConfig[] configList = new flyConfig[posNum];
    public PlayableDirector? PD;
}
