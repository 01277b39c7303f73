using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>
/// Fades a directional traffic model in (0.5 alpha per second) or out (0.3 per second); its tagged
/// lights follow a step ahead and its "uieffect"/"night" objects appear with it and go with the fade-out.
/// </summary>
public class FadeInAndFadeOut : Behaviour
{
    public bool IsFadeIn;
    public bool IsFadeOut;

    private SpriteRenderer? sr;
    private SpriteRenderer[]? lights;
    private SceneObject[]? effects;

    protected override void Update()
    {
        if (!IsFadeIn && !IsFadeOut)
            return;
        sr ??= GetComponent<SpriteRenderer>();
        if (sr is null || !sr.IsAlive)
            return;
        // The model's hierarchy is fixed once loaded, so what the fades touch is gathered once.
        lights ??= TaggedLights(SceneObject);
        effects ??= EffectObjects(SceneObject);
        float dt = Time.DeltaTime;
        if (IsFadeIn)
            Step(0.5f * dt, true);
        if (IsFadeOut)
            Step(-0.3f * dt, false);
    }

    private void Step(float delta, bool fadeIn)
    {
        var m = sr!.Material;
        var c = m.Color;
        if (c.a < 0f || c.a > 1f)
        {
            if (fadeIn) IsFadeIn = false;
            else IsFadeOut = false;
            return;
        }
        var next = new Color(c.r, c.g, c.b, c.a + delta);
        m.Color = next;
        foreach (var light in lights!)
        {
            if (light.IsAlive && light.SceneObject.ActiveInHierarchy)
                light.Material.Color = new Color(next.r, next.g, next.b, next.a + delta);
        }
        foreach (var o in effects!)
        {
            if (o.IsAlive && o.ActiveSelf != fadeIn)
                o.SetActive(fadeIn);
        }
    }

    internal static SpriteRenderer[] TaggedLights(SceneObject root)
    {
        var list = new List<SpriteRenderer>();
        foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(true))
            if (r.SceneObject.CompareTag(NpcManager.CarLightTag))
                list.Add(r);
        return list.ToArray();
    }

    internal static SceneObject[] EffectObjects(SceneObject root)
    {
        var list = new List<SceneObject>();
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (IsEffectName(t.SceneObject.Name))
                list.Add(t.SceneObject);
        return list.ToArray();
    }

    private static bool IsEffectName(string name) =>
        name.Contains("uieffect", StringComparison.Ordinal) || name.Contains("night", StringComparison.Ordinal);
}
