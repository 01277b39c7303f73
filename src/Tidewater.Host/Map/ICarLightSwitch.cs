namespace Tidewater.Host.Map;

/// <summary>
/// What the map root asks of the traffic on a day/night change: headlights on (1) or off (0). The
/// traffic manager of the map implements it.
/// </summary>
public interface ICarLightSwitch
{
    void SetCarLight(int value);
}
