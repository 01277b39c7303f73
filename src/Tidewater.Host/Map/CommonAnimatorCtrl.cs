using Tidewater.Engine.Animation;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>Puts an animator back to "state" 0 once its "Show" state has begun, and presses it ("state" 12) on a click.</summary>
public class CommonAnimatorCtrl : Behaviour
{
    private Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (animator is null)
            Log.Warning($"CommonAnimatorCtrl on \"{Name}\": no animator");
    }

    protected override void Update()
    {
        if (animator is null || !animator.IsAlive)
            return;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        if (info.IsName("Show") && info.NormalizedTime > 0.1f && animator.GetInteger("state") != 0)
            animator.SetInteger("state", 0);
    }

    protected override void OnMouseDown()
    {
        Log.Info("OnMouseDown");
        animator?.SetInteger("state", 12);
    }
}
