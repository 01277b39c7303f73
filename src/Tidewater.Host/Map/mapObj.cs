using System.Numerics;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Map;

/// <summary>
/// The root of a map template: relays day and night, the flag and the home building to what the map
/// holds.
/// </summary>
public class mapObj : Behaviour
{
    /// <summary>Shown at night (the dark veil with the lights).</summary>
    public SceneObject? nightObj;

    /// <summary>Holds the home building.</summary>
    public SceneObject? homeBuilding;

    /// <summary>Carries the map's <see cref="flagObj"/>.</summary>
    public SceneObject? flag;

    private bool isNight = true;
    private string homeBuildUrl = string.Empty;

    /// <summary>Whether the map shows night (follows <see cref="SetDayOrNight"/> only where a night object exists).</summary>
    public bool IsNight => isNight;

    /// <summary>The template URL of the home building shown (or last removed).</summary>
    public string HomeBuildUrl => homeBuildUrl;

    /// <summary>Night (true) or day: the night object, the traffic's headlights and the home building follow.</summary>
    public void SetDayOrNight(bool value)
    {
        if (nightObj is not null && nightObj.IsAlive)
        {
            nightObj.SetActive(value);
            isNight = value;
        }
        foreach (var c in GetComponentsInChildren<Behaviour>())
        {
            if (c is ICarLightSwitch lights)
            {
                lights.SetCarLight(value ? 1 : 0);
                break;
            }
        }
        if (homeBuilding is not null && homeBuilding.IsAlive)
            homeBuilding.GetComponentInChildren<HomeBuildingItem>(true)?.SetBuildToNight(value);
    }

    /// <summary>
    /// Replaces the home building with the template at <paramref name="url"/> once it has loaded; a URL of
    /// at most one character ("" or "0") removes it at once. The same URL again does nothing.
    /// </summary>
    public void SetHomeBuilding(string url)
    {
        url ??= string.Empty;
        if (homeBuilding is null || !homeBuilding.IsAlive || url == homeBuildUrl)
            return;
        if (url.Length <= 1)
        {
            homeBuildUrl = url;
            ClearHome();
            return;
        }
        var loader = Managers.Bundles;
        if (loader is null)
        {
            Log.Warning("mapObj.SetHomeBuilding: no resource manager to load " + url);
            return;
        }
        Util.ParseBundleAssetURI(url, out var abName, out var assetName);
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
        {
            var template = objs is { Length: > 0 } ? objs[0] as ObjectTemplate : null;
            if (template is null)
            {
                Log.Warning("mapObj.SetHomeBuilding: no template at " + url + ", the home building stays");
                return;
            }
            if (!IsAlive || homeBuilding is null || !homeBuilding.IsAlive)
                return;
            homeBuildUrl = url;
            ClearHome();
            var home = template.Instantiate(homeBuilding.Transform);
            if (home is null)
                return;
            home.Transform.LocalPosition = Vector3.Zero;
            home.GetComponent<HomeBuildingItem>()?.SetBuildToNight(isNight);
        });
    }

    private void ClearHome()
    {
        var t = homeBuilding!.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            child.SetParent(null);
            EngineObject.Destroy(child.SceneObject);
        }
    }

    public void SetFlag(string url)
    {
        if (flag is not null && flag.IsAlive)
            flag.GetComponent<flagObj>()?.SetFlag(url);
    }

    public void SetFlagPole(string url)
    {
        if (flag is not null && flag.IsAlive)
            flag.GetComponent<flagObj>()?.SetFlagPole(url);
    }
}
