using Tidewater.Engine.Logging;

namespace Tidewater.Host.Map;

// The sea map has its own components, which this build does not carry yet: its entry points answer as
// for a missing map and say so in the log.
public partial class MapMgr
{
    private static void NotLoaded(string kind, string operation, string detail) =>
        Log.Warning("MapMgr." + operation + ": the " + kind + " map is not loaded in this build (" + detail + ")");

    /// <summary>Would load the sea map at <paramref name="url"/>; this build has no sea map.</summary>
    public void LoadSeaMap(string url, int moveSpeed) => NotLoaded("sea", nameof(LoadSeaMap), url + ", speed " + moveSpeed);

    /// <summary>Adds an NPC marker to the sea map; false without a sea map.</summary>
    public bool AddNpcObjToMap(float x, float y, string url, string keyId, string name, bool hasOpen)
    {
        NotLoaded("sea", nameof(AddNpcObjToMap), keyId + " at " + x + "," + y);
        return false;
    }

    public bool DelNpcObjToMap(string keyId)
    {
        NotLoaded("sea", nameof(DelNpcObjToMap), keyId);
        return false;
    }

    public bool ChangeNpcObjToMap(string keyId, bool hasOpen)
    {
        NotLoaded("sea", nameof(ChangeNpcObjToMap), keyId);
        return false;
    }

    public bool AddStopMovePos(int x, int y, string npcId)
    {
        NotLoaded("sea", nameof(AddStopMovePos), npcId + " at " + x + "," + y);
        return false;
    }

    public bool RemoveStopMovePos(string npcId)
    {
        NotLoaded("sea", nameof(RemoveStopMovePos), npcId);
        return false;
    }

    public void AddMarkPos(int x, int y) => NotLoaded("sea", nameof(AddMarkPos), x + "," + y);

    public void CleareObstacle() => NotLoaded("sea", nameof(CleareObstacle), "no obstacles");

    public void ShowRandomEvent(int index) => NotLoaded("sea", nameof(ShowRandomEvent), "event " + index);
}
