using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>The player's home building (the town hall): a day and a night variant.</summary>
public class HomeBuildingItem : Behaviour
{
    public SceneObject? dayObj;
    public SceneObject? nightObj;

    /// <summary>Shows the night variant when <paramref name="value"/> is true, the day variant otherwise.</summary>
    public void SetBuildToNight(bool value)
    {
        if (dayObj is not null && dayObj.IsAlive)
            dayObj.SetActive(!value);
        if (nightObj is not null && nightObj.IsAlive)
            nightObj.SetActive(value);
    }
}
