namespace Tidewater.Engine.Animation;

/// <summary>A call placed on a clip at <see cref="Time"/> seconds: the animator sends <see cref="FunctionName"/> to its object's behaviours.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public int IntParameter { get; set; }
    public float FloatParameter { get; set; }
    public string StringParameter { get; set; } = "";

    /// <summary>When true a missing receiver is logged as a warning; otherwise it is silent.</summary>
    public bool RequireReceiver { get; set; }
}
