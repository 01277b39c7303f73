using System.Collections;
using System.Numerics;
using Tidewater.Engine.Animation;
using Tidewater.Engine.Particles;
using Tidewater.Engine.Routines;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Effects;

/// <summary>
/// Scales an effect (its particle children with it, its other children kept at 1), multiplies its
/// particle and animator speeds, and can restart it every <see cref="LoopTime"/> seconds.
/// </summary>
public class EffectScale : Behaviour
{
    public Vector3 Scale = Vector3.One;
    public float Speed = 1f;
    public bool AutoLoop;
    public float LoopTime;

    private Vector3 currentScale = Vector3.One;
    private float currentSpeed = 1f;
    private Routine? loop;

    /// <summary>Whether the restart loop runs.</summary>
    public bool IsLooping => loop is not null;

    protected override void Awake() => SetScale();

    protected override void Start()
    {
        if (AutoLoop && LoopTime > 0)
            loop = StartRoutine(SetAutoLoop());
    }

    protected override void Update()
    {
        if (Scale != currentScale)
            SetScale();
        if (Speed != currentSpeed)
            SetSpeed();
    }

    public void SetScale()
    {
        Transform.LocalScale = Scale;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.LocalScale = child.SceneObject.GetComponent<ParticleSystem>() is not null ? Scale : Vector3.One;
        }
        currentScale = Scale;
    }

    public void SetSpeed()
    {
        currentSpeed = Speed;
        if (!float.IsFinite(currentSpeed))
            return;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
            ps.SimulationSpeed *= currentSpeed;
        foreach (var a in GetComponentsInChildren<Animator>())
            a.Speed *= currentSpeed;
    }

    /// <summary>Forever: wait <see cref="LoopTime"/> seconds of game time, then restart every child and every animator.</summary>
    public IEnumerator SetAutoLoop()
    {
        while (true)
        {
            yield return new WaitForSeconds(LoopTime);
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                child.SetActive(false);
                child.SetActive(true);
            }
            foreach (var a in GetComponentsInChildren<Animator>())
                a.Play(0, 0, 0f);
        }
    }
}
