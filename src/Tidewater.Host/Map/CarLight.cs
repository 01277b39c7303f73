/*
 * Gives a model a headlight sprite as a child object and keeps its visibility and placement in
 * step with the model. Start requests the template, loaded directly or through the bundle loader
 * depending on AppConst.LuaBundleMode, and both routes end in Place, which instantiates it,
 * applies the stored visibility and then the direction. SetCarLight may therefore be called before
 * the light exists. The direction is read from the object's name only when SetCarDirection runs,
 * so a later rename needs another call.
 */
using System.Numerics;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Map;

/// <summary>Puts the headlight sprite on a directional model, placed and turned for the model's direction.</summary>
public class CarLight : Behaviour
{
    public const string LightUri = "Model/Npc/npc@CarLight";
    public const int LightRenderQueue = 3051;

    private SceneObject? carLightObj;
    private bool showLight;

    /// <summary>The headlight once it is made, or null.</summary>
    public SceneObject? LightObject => carLightObj is not null && carLightObj.IsAlive ? carLightObj : null;

    protected override void Start() => CreateCarLight();

    public void CreateCarLight()
    {
        if (!AppConst.LuaBundleMode)
        {
            var direct = Util.LoadAsset<ObjectTemplate>(LightUri, null, "BundleResources");
            if (direct is not null) Place(direct);
            else Log.Warning("CarLight: no headlight template at " + LightUri);
            return;
        }
        var loader = Managers.Bundles;
        if (loader is null)
        {
            Log.Warning("CarLight: no resource manager to load " + LightUri);
            return;
        }
        Util.ParseBundleAssetURI(LightUri, out var abName, out var assetName);
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
        {
            // The load reports back through this callback, by which time the component may have
            // been destroyed; nothing must then be attached to its transform.
            if (!IsAlive)
                return;
            if (objs is { Length: > 0 } && objs[0] is ObjectTemplate t) Place(t);
            else Log.Warning("CarLight: no headlight template at " + LightUri);
        });
    }

    private void Place(ObjectTemplate template)
    {
        var light = template.Instantiate(Transform);
        if (light is null)
            return;
        // This position stays when the model's name holds no direction code.
        light.Transform.LocalPosition = Vector3.Zero;
        light.Name = "CarLight";
        var sr = light.GetComponent<SpriteRenderer>();
        if (sr is not null)
            sr.Material.RenderQueue = LightRenderQueue;
        // Applies what SetCarLight last asked for; without such a call showLight is false and the
        // light starts hidden.
        light.SetActive(showLight);
        carLightObj = light;
        // Must follow the assignment above, since SetCarDirection returns at once while
        // carLightObj is null.
        SetCarDirection();
    }

    /// <summary>Places the light for the model's direction (by its name); a name without one leaves it.</summary>
    public void SetCarDirection()
    {
        if (carLightObj is null || !carLightObj.IsAlive)
            return;
        var name = SceneObject.Name;
        var t = carLightObj.Transform;
        // Case-sensitive, and the first match wins: "car_RD" fails three tests and lands at (0.46,
        // -0.30), while a name holding both "LU" and "RD" counts as "LU".
        if (name.Contains("LU", StringComparison.Ordinal))
            t.LocalPosition = new Vector3(-0.49f, 0.28f, 0);
        else if (name.Contains("RU", StringComparison.Ordinal))
        {
            // The half turn about y mirrors the sprite left to right; "LD" uses x to flip it top
            // to bottom, and "RD" combines both.
            t.LocalRotation = Rotation.FromEuler(0, 180, 0);
            t.LocalPosition = new Vector3(0.46f, 0.29f, 0);
        }
        else if (name.Contains("LD", StringComparison.Ordinal))
        {
            t.LocalRotation = Rotation.FromEuler(180, 0, 0);
            t.LocalPosition = new Vector3(-0.48f, -0.28f, 0);
        }
        else if (name.Contains("RD", StringComparison.Ordinal))
        {
            t.LocalRotation = Rotation.FromEuler(180, 180, 0);
            t.LocalPosition = new Vector3(0.46f, -0.30f, 0);
        }
    }

    public void SetCarLight(bool value)
    {
        // Stored even when there is no light yet, so that Place can apply it.
        showLight = value;
        if (carLightObj is not null && carLightObj.IsAlive)
            carLightObj.SetActive(value);
    }
}
