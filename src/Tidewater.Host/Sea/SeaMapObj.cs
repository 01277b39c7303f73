using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Lua;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Sea;

/// <summary>
/// The root of a sea-map template: the grid's half-extent in cells (the navigable cells are
/// −mapWidth &lt; x &lt; mapWidth and −mapHeight &lt; y &lt; mapHeight), the blocked cells, the cells where the ship
/// must stop for an NPC, the route search and the random-event markers beside the ship.
/// </summary>
public partial class SeaMapObj : Behaviour
{
    /// <summary>The player's ship.</summary>
    public Transform? player;

    /// <summary>Container of the NPC markers.</summary>
    public Transform? npc;

    /// <summary>Container of the random-event markers, one direct child per event index.</summary>
    public Transform? randomEvent;

    /// <summary>Horizontal half-extent of the grid in cells.</summary>
    public int mapWidth;

    /// <summary>Vertical half-extent of the grid in cells.</summary>
    public int mapHeight;

    private ShipDir? ship;
    private SortedDictionary<string, SeaCell>? stopMoveList;
    private readonly List<SeaCell> obstacle = new();

    /// <summary>The blocked cells, in the order they were added (duplicates kept).</summary>
    public IReadOnlyList<SeaCell> Obstacles => obstacle;

    /// <summary>The stop cells by NPC id, in key order; empty before the first stop.</summary>
    public IReadOnlyDictionary<string, SeaCell> StopCells =>
        stopMoveList ?? (IReadOnlyDictionary<string, SeaCell>)new Dictionary<string, SeaCell>();

    /// <summary>Records a cell where the ship must stop for <paramref name="npcId"/>; false when that NPC already has one.</summary>
    public bool AddStopMovePos(int x, int y, string npcId)
    {
        if (npcId is null)
        {
            Log.Warning("SeaMapObj.AddStopMovePos: no NPC id for the stop at " + x + "," + y);
            return false;
        }
        stopMoveList ??= new SortedDictionary<string, SeaCell>(StringComparer.Ordinal);
        return stopMoveList.TryAdd(npcId, new SeaCell(x, y));
    }

    /// <summary>
    /// Drops the stop of <paramref name="npcId"/>. False only while no stop was ever added; after that
    /// true, whether or not the NPC had a stop.
    /// </summary>
    public bool RemoveStopMovePos(string npcId)
    {
        if (stopMoveList is null)
            return false;
        if (npcId is not null)
            stopMoveList.Remove(npcId);
        return true;
    }

    /// <summary>
    /// Whether an NPC reserved the cell (<paramref name="dirx"/>, <paramref name="diry"/>): the first such
    /// NPC in key order is told to Lua ("StopNpc") and, with <paramref name="clear"/>, its stop is consumed.
    /// </summary>
    public bool CheckPos(int dirx, int diry, bool clear)
    {
        if (stopMoveList is null)
            return false;
        var at = new SeaCell(dirx, diry);
        foreach (var (id, cell) in stopMoveList)
        {
            if (cell != at)
                continue;
            if (clear)
                stopMoveList.Remove(id);
            (Util.GetTouchDispacher() as LuaTouchDispatcher)?.dispaterStopNpc(id);
            return true;
        }
        return false;
    }

    /// <summary>True when both coordinates are equal.</summary>
    public bool isInPos(int sx, int sy, int tx, int ty) => sx == tx && sy == ty;

    /// <summary>Turns the ship's direction visual from the cell (dx, dy) towards (tx, ty).</summary>
    public void SetShipDir(int dx, int dy, int tx, int ty)
    {
        if (player is null || !player.IsAlive)
            return;
        ship ??= player.SceneObject.GetComponent<ShipDir>();
        ship?.SetShipDir(dx, dy, tx, ty);
    }

    /// <summary>Blocks the cell (x, y).</summary>
    public void AddObstacle(int x, int y)
    {
        obstacle.Add(new SeaCell(x, y));
        obstacleVersion++;
    }

    /// <summary>Unblocks every cell.</summary>
    public void CleareObstacle()
    {
        obstacle.Clear();
        obstacleVersion++;
    }

    /// <summary>Moves the random-event marker at <paramref name="index"/> beside the ship and shows it; hides every other.</summary>
    public void ShowRandomEvent(int index)
    {
        if (randomEvent is null || !randomEvent.IsAlive || player is null || !player.IsAlive)
            return;
        var children = randomEvent.GetChildren();
        for (var i = 0; i < children.Length; i++)
        {
            if (i == index)
            {
                children[i].LocalPosition = player.LocalPosition;
                children[i].SceneObject.SetActive(true);
            }
            else
            {
                children[i].SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>The ship's position in the sea map's plane.</summary>
    internal Vector3? ShipPosition => player is not null && player.IsAlive ? player.Position : null;
}
