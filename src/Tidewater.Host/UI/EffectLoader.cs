using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.UI;

/// <summary>Instantiates its effect templates under its own object when it is created.</summary>
public class EffectLoader : Behaviour
{
    /// <summary>The effect templates, set in the scene template; empty entries are skipped.</summary>
    public SceneObject?[]? Effects;

    protected override void Awake()
    {
        if (Effects is null)
            return;
        foreach (var effect in Effects)
        {
            if (effect is null || !effect.IsAlive)
                continue;
            var instance = SceneObject.Instantiate(effect);
            instance.Transform.SetParent(Transform, true);
        }
    }
}
