/*
 * Polls the child particle systems gathered in Start and ends the effect on the first Update that
 * finds none still running. Initialize supplies the callback and chooses between destroying the
 * object and deactivating it.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.Particles;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Effects;

/// <summary>Removes (or hides) an effect once all its particle systems have stopped, calling back first.</summary>
public class EffectAutoDestruction : Behaviour
{
    private ParticleSystem[] m_particleSystems = [];
    private Action? m_callback;
    private bool m_bDestory;

    public void Initialize(Action? callback, bool bDestory)
    {
        m_callback = callback;
        m_bDestory = bDestory;
    }

    protected override void Start() => m_particleSystems = GetComponentsInChildren<ParticleSystem>();

    protected override void Update()
    {
        // One live, unstopped system is enough to keep the effect going; an empty array ends it at
        // once.
        foreach (var ps in m_particleSystems)
            if (ps is not null && ps.IsAlive && !ps.IsStopped)
                return;
        // A throwing callback is only logged, so the effect is still destroyed or hidden below.
        try
        {
            m_callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"EffectAutoDestruction on \"{Name}\": the callback failed: {e.Message}");
        }
        if (m_bDestory)
            EngineObject.Destroy(SceneObject);
        else
            SceneObject.SetActive(false);
    }
}
