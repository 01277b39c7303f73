using System.Runtime.CompilerServices;
using Tidewater.Engine.Logging;

namespace Tidewater.Host.Sea;

// The route search. Cells get their cost and origin when first reached and keep them; the open set
// decides between equally good cells by its slot order (see SeaOpenSet), so equal routes come out the
// same every time. The state lives in arrays over the box holding the grid and the start (a start off
// the grid can only walk towards it), stamped per search instead of cleared, so a search allocates
// nothing once the arrays have grown.
public partial class SeaMapObj
{
    /// <summary>Cells a search may span (the grid and the start); a ship further off is refused.</summary>
    public const int MaxSearchCells = 4_000_000;

    private readonly SeaOpenSet search = new();
    private int[] reachedStamp = [];
    private int[] blockedStamp = [];
    private int[] cost = [];
    private int[] pathSaveX = [];
    private int[] pathSaveY = [];
    private int stamp;
    private int blockStamp;
    private int obstacleVersion;
    private int blockedVersion = -1;
    private int boxMinX, boxMinY, boxWidth, boxHeight;
    private SeaCell searchStart, searchEnd;
    private bool hasSearch;

    /// <summary>Cells reached by the last search.</summary>
    public int ReachedCount { get; private set; }

    /// <summary>Forgets the last search. Called before each <see cref="AStarSearchPath"/>.</summary>
    public void ClearSearchPath()
    {
        search.Clear();
        hasSearch = false;
        ReachedCount = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(reachedStamp);
            stamp = 1;
        }
    }

    /// <summary>|a.x − b.x| + |a.y − b.y|.</summary>
    public int GetHeuristic(SeaCell posA, SeaCell posB) => Math.Abs(posA.x - posB.x) + Math.Abs(posA.y - posB.y);

    /// <summary>The open neighbours of <paramref name="target"/>: up, up-left, up-right, right, left, down, down-left, down-right.</summary>
    public List<SeaCell> GetNeighbors(SeaCell target)
    {
        var list = new List<SeaCell>(8);
        for (var k = 0; k < 8; k++)
        {
            if (!NeighborInGrid(target, k, out var n))
                continue;
            if (!obstacle.Contains(n))
                list.Add(n);
        }
        return list;
    }

    private static readonly int[] s_dx = [0, -1, 1, 1, -1, 0, -1, 1];
    private static readonly int[] s_dy = [1, 1, 1, 0, 0, -1, -1, -1];

    private bool NeighborInGrid(SeaCell c, int k, out SeaCell n)
    {
        var dx = s_dx[k];
        var dy = s_dy[k];
        n = new SeaCell(c.x + dx, c.y + dy);
        if (dy > 0 && !(c.y + 1 < mapHeight)) return false;
        if (dy < 0 && !(c.y - 1 > -mapHeight)) return false;
        if (dx > 0 && !(c.x + 1 < mapWidth)) return false;
        if (dx < 0 && !(c.x - 1 > -mapWidth)) return false;
        return true;
    }

    /// <summary>Removes and returns the open cell with the smallest cost-plus-estimate (the first in slot order on ties).</summary>
    public SeaCell GetShortestPos()
    {
        if (search.Count == 0)
            return searchStart;
        search.RemoveMin(out var x, out var y);
        return new SeaCell(x, y);
    }

    /// <summary>The cell from which <paramref name="key"/> was first reached; the start (and a cell never reached) maps to itself.</summary>
    public SeaCell GetPathData(SeaCell key)
    {
        if (!hasSearch || !TryIndex(key, out var i) || reachedStamp[i] != stamp)
            return key;
        return new SeaCell(pathSaveX[i], pathSaveY[i]);
    }

    /// <summary>Whether the last search reached <paramref name="cell"/>.</summary>
    public bool WasReached(SeaCell cell) => hasSearch && TryIndex(cell, out var i) && reachedStamp[i] == stamp;

    /// <summary>
    /// Searches a route from <paramref name="startPos"/> to <paramref name="endPos"/>; true when the end was
    /// reached. Read the route back from the end with <see cref="GetPathData"/>.
    /// </summary>
    public bool AStarSearchPath(SeaCell startPos, SeaCell endPos)
    {
        // A caller that skipped the clear still gets a search of its own.
        ClearSearchPath();
        if (!PrepareBox(startPos))
            return false;
        hasSearch = true;
        searchStart = startPos;
        searchEnd = endPos;
        var start = IndexOf(startPos);
        Reach(start, 0, startPos);
        var open = search;
        open.Add(start, startPos.x, startPos.y, GetHeuristic(startPos, endPos));
        int w = mapWidth, h = mapHeight, bw = boxWidth, ex = endPos.x, ey = endPos.y;
        var reached = reachedStamp;
        var blocked = blockedStamp;
        var costs = cost;
        var fromX = pathSaveX;
        var fromY = pathSaveY;
        int seen = stamp, wall = blockStamp;
        var count = 1;
        // The eight neighbours in their fixed order: up, up-left, up-right, right, left, down, down-left, down-right.
        while (open.Count > 0)
        {
            var current = open.RemoveMin(out var cx, out var cy);
            if (cx == ex && cy == ey)
                break;
            var nc = costs[current] + 1;
            bool up = cy + 1 < h, down = cy - 1 > -h, right = cx + 1 < w, left = cx - 1 > -w;
            if (up)
            {
                count += Visit(open, reached, blocked, costs, fromX, fromY, current + bw, cx, cy + 1, nc, cx, cy, ex, ey, seen, wall);
                if (left) count += Visit(open, reached, blocked, costs, fromX, fromY, current + bw - 1, cx - 1, cy + 1, nc, cx, cy, ex, ey, seen, wall);
                if (right) count += Visit(open, reached, blocked, costs, fromX, fromY, current + bw + 1, cx + 1, cy + 1, nc, cx, cy, ex, ey, seen, wall);
            }
            if (right) count += Visit(open, reached, blocked, costs, fromX, fromY, current + 1, cx + 1, cy, nc, cx, cy, ex, ey, seen, wall);
            if (left) count += Visit(open, reached, blocked, costs, fromX, fromY, current - 1, cx - 1, cy, nc, cx, cy, ex, ey, seen, wall);
            if (down)
            {
                count += Visit(open, reached, blocked, costs, fromX, fromY, current - bw, cx, cy - 1, nc, cx, cy, ex, ey, seen, wall);
                if (left) count += Visit(open, reached, blocked, costs, fromX, fromY, current - bw - 1, cx - 1, cy - 1, nc, cx, cy, ex, ey, seen, wall);
                if (right) count += Visit(open, reached, blocked, costs, fromX, fromY, current - bw + 1, cx + 1, cy - 1, nc, cx, cy, ex, ey, seen, wall);
            }
        }
        ReachedCount = count;
        return TryIndex(endPos, out var e) && reachedStamp[e] == stamp;
    }

    // One neighbour: reached now unless blocked or reached before; 1 when reached now.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Visit(SeaOpenSet open, int[] reached, int[] blocked, int[] costs, int[] fromX, int[] fromY,
        int i, int nx, int ny, int nc, int cx, int cy, int ex, int ey, int seen, int wall)
    {
        if (blocked[i] == wall || reached[i] == seen)
            return 0;
        reached[i] = seen;
        costs[i] = nc;
        fromX[i] = cx;
        fromY[i] = cy;
        open.Add(i, nx, ny, nc + Math.Abs(nx - ex) + Math.Abs(ny - ey));
        return 1;
    }

    private void Reach(int i, int c, SeaCell from)
    {
        reachedStamp[i] = stamp;
        cost[i] = c;
        pathSaveX[i] = from.x;
        pathSaveY[i] = from.y;
        ReachedCount++;
    }

    // The box of the grid and the start; arrays grow to it, and the blocked cells are stamped again
    // when the box or the obstacle list changed.
    private bool PrepareBox(SeaCell start)
    {
        var minX = Math.Min(-mapWidth + 1, start.x);
        var maxX = Math.Max(mapWidth - 1, start.x);
        var minY = Math.Min(-mapHeight + 1, start.y);
        var maxY = Math.Max(mapHeight - 1, start.y);
        var w = (long)maxX - minX + 1;
        var h = (long)maxY - minY + 1;
        if (w * h > MaxSearchCells)
        {
            Log.Warning("SeaMapObj.AStarSearchPath: the start " + start + " lies too far off the " + mapWidth + " x " + mapHeight +
                " grid to search (" + w + " x " + h + " cells)");
            return false;
        }
        var changed = minX != boxMinX || minY != boxMinY || w != boxWidth || h != boxHeight;
        boxMinX = minX;
        boxMinY = minY;
        boxWidth = (int)w;
        boxHeight = (int)h;
        var size = boxWidth * boxHeight;
        if (reachedStamp.Length < size)
        {
            reachedStamp = new int[size];
            blockedStamp = new int[size];
            cost = new int[size];
            pathSaveX = new int[size];
            pathSaveY = new int[size];
            stamp = 1;
            blockStamp = 0;
            changed = true;
        }
        else if (changed)
        {
            // Old stamps would land on other cells in the new box.
            Array.Clear(reachedStamp);
            stamp = 1;
        }
        if (changed || blockedVersion != obstacleVersion)
        {
            if (++blockStamp == int.MaxValue)
            {
                Array.Clear(blockedStamp);
                blockStamp = 1;
            }
            foreach (var o in obstacle)
                if (TryIndex(o, out var i))
                    blockedStamp[i] = blockStamp;
            blockedVersion = obstacleVersion;
        }
        return true;
    }

    private int IndexOf(SeaCell c) => (c.x - boxMinX) + (c.y - boxMinY) * boxWidth;

    private bool TryIndex(SeaCell c, out int i)
    {
        var x = (long)c.x - boxMinX;
        var y = (long)c.y - boxMinY;
        if (x < 0 || y < 0 || x >= boxWidth || y >= boxHeight)
        {
            i = -1;
            return false;
        }
        i = (int)(x + y * boxWidth);
        return true;
    }
}
