using Tidewater.Engine.Animation;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles.Decoders;

/// <summary>Animator controllers are stored as the animation system's controller JSON.</summary>
internal static class AnimatorControllerDecoder
{
    public static EngineObject? Decode(AssetDecodeContext c) =>
        new AnimatorControllerAsset(AnimatorController.FromJson(c.Text), c.Entry.Name);
}
