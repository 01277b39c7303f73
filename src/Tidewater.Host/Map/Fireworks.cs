using Tidewater.Engine.Animation;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>One firework: "state" 1 fires it, and its own end-of-clip event puts "state" back to 0.</summary>
public class Fireworks : Behaviour
{
    public const string StateParameter = "state";

    private Animator? fireAnimator;

    protected override void Start()
    {
        fireAnimator = GetComponent<Animator>();
        if (fireAnimator?.Controller is null)
        {
            Log.Warning($"Fireworks on \"{Name}\": no animator with a controller; it will not fire");
            return;
        }
        // Clips are shared, so every instance adds its own event and answers only its own id.
        foreach (var clip in fireAnimator.Controller.AnimationClips)
            clip.AddEvent(new AnimationEvent { Time = clip.Length, FunctionName = nameof(OnFireOver), IntParameter = InstanceId, RequireReceiver = false });
        fireAnimator.SetInteger(StateParameter, 0);
        SceneObject.SetActive(true);
    }

    public void DoFire() => fireAnimator?.SetInteger(StateParameter, 1);

    public void OnFireOver(int instanceID)
    {
        if (instanceID == InstanceId)
            fireAnimator?.SetInteger(StateParameter, 0);
    }
}
