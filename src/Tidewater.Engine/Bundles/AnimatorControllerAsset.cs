using Tidewater.Engine.Animation;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// A loaded animator controller. The controller itself is plain data, so the bundle hands out this holder
/// (which it can destroy on a thorough unload); template fields typed <see cref="AnimatorController"/> receive the
/// controller inside.
/// </summary>
public sealed class AnimatorControllerAsset : EngineObject
{
    public AnimatorControllerAsset(AnimatorController controller, string name)
    {
        Controller = controller;
        Name = name;
    }

    public AnimatorController Controller { get; }
}
