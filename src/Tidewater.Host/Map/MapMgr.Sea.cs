using Tidewater.Engine.Logging;

namespace Tidewater.Host.Map;

// The racing map has its own components, which this build does not carry yet: its entry points answer
// as for a missing map and say so in the log.
public partial class MapMgr
{
    private static void NotLoaded(string kind, string operation, string detail) =>
        Log.Warning("MapMgr." + operation + ": the " + kind + " map is not loaded in this build (" + detail + ")");

    // The sea map's operations live in MapMgr.SeaMap.cs.

    /// <summary>Would load the racing map at <paramref name="url1"/> with the track <paramref name="url2"/>; this build has no racing map.</summary>
    public void LoadRacingMap(string url1, string url2) => NotLoaded("racing", nameof(LoadRacingMap), url1 + ", track " + url2);

    /// <summary>Switches to the racing camera; null while the racing camera component is not in this build.</summary>
    public object? SetRacingMapCamera()
    {
        NotLoaded("racing", nameof(SetRacingMapCamera), "no racing camera");
        return null;
    }
}
