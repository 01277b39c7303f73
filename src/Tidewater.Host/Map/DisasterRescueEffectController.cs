using System.Numerics;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Map;

/// <summary>
/// The disaster-rescue scene of one map section: rescue vehicles of a kind on the position markers
/// under the child "s_" + section id, each facing the direction its marker's name gives.
/// </summary>
public class DisasterRescueEffectController : Behaviour
{
    public const string VehicleUriPrefix = "Model/Npc/npc@Dis_";

    private readonly List<SceneObject> curShowObjs = new();

    /// <summary>The vehicles shown now.</summary>
    public IReadOnlyList<SceneObject> ShownObjects => curShowObjs;

    /// <summary>Shows the vehicles of kind <paramref name="manageType"/> on section <paramref name="sectionId"/>, replacing any shown.</summary>
    public void EffectStart(int manageType, int sectionId, bool showLight)
    {
        if (curShowObjs.Count > 0)
            EffectEnd();
        var section = Transform.Find("s_" + sectionId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (section is null)
        {
            Log.Warning($"DisasterRescueEffectController.EffectStart: no section s_{sectionId} on \"{Name}\"");
            return;
        }
        foreach (var t in section.SceneObject.GetComponentsInChildren<Transform>())
        {
            if (t == section)
                continue;
            var marker = t;
            var url = VehicleUriPrefix + manageType.ToString(System.Globalization.CultureInfo.InvariantCulture) + SuffixOf(marker.SceneObject.Name);
            if (!AppConst.LuaBundleMode)
            {
                var direct = Util.LoadAsset<ObjectTemplate>(url, null, "BundleResources");
                if (direct is null)
                {
                    Log.Warning("DisasterRescueEffectController: no vehicle template at " + url);
                    return;
                }
                Create(direct, marker, showLight);
                continue;
            }
            var loader = Managers.Bundles;
            if (loader is null)
            {
                Log.Warning("DisasterRescueEffectController: no resource manager to load " + url);
                return;
            }
            Util.ParseBundleAssetURI(url, out var abName, out var assetName);
            loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
            {
                if (objs is { Length: > 0 } && objs[0] is ObjectTemplate template)
                    Create(template, marker, showLight);
                else
                    Log.Warning("DisasterRescueEffectController: no vehicle template at " + url);
            });
        }
    }

    /// <summary>The template suffix for a marker name: "_LU", "_LD", "_RU", otherwise "_RD".</summary>
    public static string SuffixOf(string markerName)
    {
        if (markerName.Contains("LU", StringComparison.Ordinal)) return "_LU";
        if (markerName.Contains("LD", StringComparison.Ordinal)) return "_LD";
        if (markerName.Contains("RU", StringComparison.Ordinal)) return "_RU";
        return "_RD";
    }

    private void Create(ObjectTemplate template, Transform marker, bool showLight)
    {
        if (!IsAlive || marker is null || !marker.IsAlive)
            return;
        var vehicle = template.Instantiate(marker);
        if (vehicle is null)
            return;
        vehicle.Transform.LocalPosition = Vector3.Zero;
        var sr = vehicle.GetComponent<SpriteRenderer>();
        if (sr is not null)
            sr.Material.RenderQueue = NpcManager.ModelRenderQueue;
        foreach (var t in vehicle.GetComponentsInChildren<Transform>())
        {
            var o = t.SceneObject;
            if (!o.CompareTag(NpcManager.CarLightTag))
                continue;
            o.SetActive(showLight);
            if (o.GetComponent<SpriteRenderer>() is { } light)
                light.Material.RenderQueue = NpcManager.TaggedLightRenderQueue;
        }
        curShowObjs.Add(vehicle);
    }

    /// <summary>Removes every vehicle shown.</summary>
    public void EffectEnd()
    {
        foreach (var o in curShowObjs)
        {
            if (o is null || !o.IsAlive)
                continue;
            // Taken off its marker at once: the destruction waits for the frame's end, and a start in
            // the same frame must not take the old vehicles for markers.
            o.Transform.SetParent(null);
            o.SetActive(false);
            EngineObject.Destroy(o);
        }
        curShowObjs.Clear();
    }
}
