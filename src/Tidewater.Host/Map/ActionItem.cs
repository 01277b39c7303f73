using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Tweens;

namespace Tidewater.Host.Map;

/// <summary>One waypoint of an <see cref="ActionGroup"/>: where, how fast, with which ease and animator step.</summary>
public sealed class ActionItem
{
    public int actionIndex;
    public int reversActionIndex;
    public float speed = 1f;
    public Ease easeType = Ease.Linear;
    public Transform? transform;
}
