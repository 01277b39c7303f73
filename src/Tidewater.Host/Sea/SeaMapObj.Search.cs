using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tidewater.Engine.Logging;

namespace Tidewater.Host.Sea;

// The route search. Cells get their cost and origin when first reached and keep them; the open set
// decides between equally good cells by its slot order (see SeaOpenSet), so equal routes come out the
// same every time. The state lives in two flat arrays over a box holding the grid: a mark per cell (this
// search's stamp once reached, int.MaxValue for a wall) and the step it was reached by (a neighbour
// index, so reading a route back needs no division). Stamps are bumped per search instead of clearing
// the arrays, so a search allocates and clears nothing once the arrays have grown. With the start on the
// grid the box has a ring of walled cells around it, so the neighbour loop needs no edge tests; a start
// off the grid (it can only walk towards it) takes the slower loop that tests each edge.
public partial class SeaMapObj
{
    /// <summary>Cells a search may span (the grid and the start); a ship further off is refused.</summary>
    public const int MaxSearchCells = 4_000_000;

    private const int Wall = int.MaxValue;

    // The start's step: it is reached from itself.
    private const byte NoStep = 8;

    private readonly SeaOpenSet search = new();
    private int[] mark = [];
    private byte[] cameBy = [];
    private int stamp;
    private int obstacleVersion;
    private int markedVersion = -1;
    private bool marksValid;
    private bool boxRing;
    private int boxMinX, boxMinY, boxWidth, boxHeight;
    private ulong rowMagic;
    private int startIndex = -1;
    private SeaCell searchStart;
    private bool hasSearch;

    /// <summary>Cells reached by the last search.</summary>
    public int ReachedCount { get; private set; }

    /// <summary>Forgets the last search. Called before each <see cref="AStarSearchPath"/>.</summary>
    public void ClearSearchPath()
    {
        search.Clear();
        hasSearch = false;
        ReachedCount = 0;
        // Stamps stay below the wall mark; past that the marks are laid again before the next search.
        if (++stamp >= Wall - 1)
        {
            stamp = 1;
            marksValid = false;
        }
    }

    /// <summary>|a.x − b.x| + |a.y − b.y|, at most int.MaxValue.</summary>
    public int GetHeuristic(SeaCell posA, SeaCell posB) =>
        (int)Math.Min(int.MaxValue, Math.Abs((long)posA.x - posB.x) + Math.Abs((long)posA.y - posB.y));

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

    // The eight neighbours in their fixed order: up, up-left, up-right, right, left, down, down-left, down-right.
    // Arrays held, not span literals: an unoptimised build makes a new array for those on every read.
    private static readonly int[] NeighborDx = [0, -1, 1, 1, -1, 0, -1, 1];
    private static readonly int[] NeighborDy = [1, 1, 1, 0, 0, -1, -1, -1];

    private bool NeighborInGrid(SeaCell c, int k, out SeaCell n)
    {
        var dx = NeighborDx[k];
        var dy = NeighborDy[k];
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
        return CellAt(search.RemoveMin());
    }

    /// <summary>The cell from which <paramref name="key"/> was first reached; the start (and a cell never reached) maps to itself.</summary>
    public SeaCell GetPathData(SeaCell key)
    {
        if (!hasSearch || !TryIndex(key, out var i) || !Reached(i))
            return key;
        var k = cameBy[i];
        return k == NoStep ? key : new SeaCell(key.x - NeighborDx[k], key.y - NeighborDy[k]);
    }

    /// <summary>
    /// Appends the last search's route from <paramref name="end"/> back to the start, both included, to
    /// <paramref name="route"/> (the cells a walk with <see cref="GetPathData"/> visits, stepping by index);
    /// the number of cells added, 0 when the last search did not reach <paramref name="end"/>.
    /// </summary>
    public int ReadRoute(SeaCell end, List<SeaCell> route)
    {
        if (!hasSearch || !TryIndex(end, out var i) || !Reached(i))
            return 0;
        var before = route.Count;
        var x = end.x;
        var y = end.y;
        // Every reached cell leads back to the start in fewer steps than there are cells reached.
        for (var guard = ReachedCount; guard >= 0; guard--)
        {
            route.Add(new SeaCell(x, y));
            int k = cameBy[i];
            if (k == NoStep || i == startIndex)
                break;
            x -= NeighborDx[k];
            y -= NeighborDy[k];
            i -= NeighborDx[k] + NeighborDy[k] * boxWidth;
        }
        return route.Count - before;
    }

    /// <summary>Whether the last search reached <paramref name="cell"/>.</summary>
    public bool WasReached(SeaCell cell) => hasSearch && TryIndex(cell, out var i) && Reached(i);

    // A walled start keeps its wall mark, so the start is asked for by index.
    private bool Reached(int i) => mark[i] == stamp || i == startIndex;

    /// <summary>
    /// Searches a route from <paramref name="startPos"/> to <paramref name="endPos"/>; true when the end was
    /// reached. Read the route back from the end with <see cref="GetPathData"/>.
    /// </summary>
    public bool AStarSearchPath(SeaCell startPos, SeaCell endPos)
    {
        // A caller that skipped the clear still gets a search of its own.
        ClearSearchPath();
        startIndex = -1;
        if (!PrepareBox(startPos))
            return false;
        hasSearch = true;
        searchStart = startPos;
        var start = IndexOf(startPos);
        startIndex = start;
        if (mark[start] != Wall)
            mark[start] = stamp;
        cameBy[start] = NoStep;
        // Every cell searched lies in the box, and to a cell in the box an end outside it is as far as its
        // nearest box cell plus a constant; that constant orders nothing, so the estimate aims at that
        // cell, and the values stay small and exact however far off the end is.
        var aim = new SeaCell(Math.Clamp(endPos.x, boxMinX, boxMinX + boxWidth - 1), Math.Clamp(endPos.y, boxMinY, boxMinY + boxHeight - 1));
        search.Add(start, 0, Distance(startPos.x - aim.x) + Distance(startPos.y - aim.y));
        var end = TryIndex(endPos, out var e) ? e : -1;
        ReachedCount = boxRing ? SearchInside(end, aim) : SearchBounded(end, aim);
        return end >= 0 && Reached(end);
    }

    // The start is on the grid: every cell reached is too, and the walled ring stops the search at the
    // edges, so a neighbour is open exactly when its mark is below this search's stamp.
    private int SearchInside(int end, SeaCell aim)
    {
        var open = search;
        // The end's column and row in the box: a neighbour's distance to it is its own column and row less these.
        int endColumn = aim.x - boxMinX, endRow = aim.y - boxMinY, seen = stamp, bw = boxWidth, taken = 0;
        var magic = rowMagic;
        ref var marks = ref MemoryMarshal.GetArrayDataReference(mark);
        ref var by = ref MemoryMarshal.GetArrayDataReference(cameBy);
        while (open.Count > 0)
        {
            var current = open.RemoveMin(out var c);
            taken++;
            if (current == end)
                break;
            var row = RowOf(current, magic);
            // Offsets of the current cell from the end; each neighbour adds its step.
            int hx = current - row * bw - endColumn, hy = row - endRow, nc = c + 1;
            // The neighbour order written out: up, up-left, up-right, right, left, down, down-left, down-right.
            Open(open, ref marks, ref by, current + bw, 0, hx, hy + 1, nc, seen);
            Open(open, ref marks, ref by, current + bw - 1, 1, hx - 1, hy + 1, nc, seen);
            Open(open, ref marks, ref by, current + bw + 1, 2, hx + 1, hy + 1, nc, seen);
            Open(open, ref marks, ref by, current + 1, 3, hx + 1, hy, nc, seen);
            Open(open, ref marks, ref by, current - 1, 4, hx - 1, hy, nc, seen);
            Open(open, ref marks, ref by, current - bw, 5, hx, hy - 1, nc, seen);
            Open(open, ref marks, ref by, current - bw - 1, 6, hx - 1, hy - 1, nc, seen);
            Open(open, ref marks, ref by, current - bw + 1, 7, hx + 1, hy - 1, nc, seen);
        }
        // Every cell reached went into the open set once: those taken out and those still in it.
        return taken + open.Count;
    }

    // One neighbour of the walled-ring search, (hx, hy) from the end: opened unless it is a wall or was reached.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Open(SeaOpenSet open, ref int marks, ref byte by, int i, byte k, int hx, int hy, int nc, int seen)
    {
        ref var m = ref Unsafe.Add(ref marks, i);
        if (m >= seen)
            return;
        m = seen;
        Unsafe.Add(ref by, i) = k;
        open.Add(i, nc, nc + Distance(hx) + Distance(hy));
    }

    // The row of a cell index in the box: one multiply by the box width's reciprocal (exact for any
    // 32-bit index and any width of two or more), not a division on every cell taken out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RowOf(int index, ulong magic) => (int)Math.BigMul((ulong)(uint)index, magic, out _);

    private SeaCell CellAt(int index)
    {
        var row = RowOf(index, rowMagic);
        return new SeaCell(index - row * boxWidth + boxMinX, row + boxMinY);
    }

    // |d| without the overflow test of Math.Abs: both cells lie in the box, so no difference comes near int.MinValue.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Distance(int d) => (d ^ (d >> 31)) - (d >> 31);

    // The start is off the grid: a step may leave the box's grid part only along an axis it does not
    // move on, so each edge is tested as the neighbour order goes.
    private int SearchBounded(int end, SeaCell aim)
    {
        var open = search;
        int w = mapWidth, h = mapHeight, bw = boxWidth, ex = aim.x, ey = aim.y, seen = stamp, count = 1;
        var magic = rowMagic;
        var marks = mark;
        var by = cameBy;
        while (open.Count > 0)
        {
            var current = open.RemoveMin(out var c);
            if (current == end)
                break;
            var row = RowOf(current, magic);
            int cx = current - row * bw + boxMinX, cy = row + boxMinY, nc = c + 1;
            bool up = cy + 1 < h, down = cy - 1 > -h, right = cx + 1 < w, left = cx - 1 > -w;
            for (var k = 0; k < 8; k++)
            {
                var dx = NeighborDx[k];
                var dy = NeighborDy[k];
                if ((dy > 0 && !up) || (dy < 0 && !down) || (dx > 0 && !right) || (dx < 0 && !left))
                    continue;
                var i = current + dx + dy * bw;
                if (marks[i] >= seen)
                    continue;
                marks[i] = seen;
                by[i] = (byte)k;
                count++;
                int nx = cx + dx, ny = cy + dy;
                open.Add(i, nc, nc + Distance(nx - ex) + Distance(ny - ey));
            }
        }
        return count;
    }

    // The box of the search: the grid with a walled ring when the start is on it, else the grid and the
    // start. The arrays grow to it; the marks are laid again when the box, the obstacle list or the
    // stamps ran out.
    private bool PrepareBox(SeaCell start)
    {
        var ring = start.x > -mapWidth && start.x < mapWidth && start.y > -mapHeight && start.y < mapHeight;
        long minX, maxX, minY, maxY;
        if (ring)
        {
            minX = -(long)mapWidth;
            maxX = mapWidth;
            minY = -(long)mapHeight;
            maxY = mapHeight;
        }
        else
        {
            minX = Math.Min(-(long)mapWidth + 1, start.x);
            maxX = Math.Max((long)mapWidth - 1, start.x);
            minY = Math.Min(-(long)mapHeight + 1, start.y);
            maxY = Math.Max((long)mapHeight - 1, start.y);
        }
        // At least two columns: the reciprocal RowOf multiplies by does not exist for a width of one (the
        // extra column lies off the grid, where no search goes).
        var w = Math.Max(2, maxX - minX + 1);
        var h = maxY - minY + 1;
        if (w * h > MaxSearchCells)
        {
            Log.Warning("SeaMapObj.AStarSearchPath: the start " + start + " lies too far off the " + mapWidth + " x " + mapHeight +
                " grid to search (" + w + " x " + h + " cells)");
            return false;
        }
        var changed = minX != boxMinX || minY != boxMinY || w != boxWidth || h != boxHeight || ring != boxRing;
        boxMinX = (int)minX;
        boxMinY = (int)minY;
        boxWidth = (int)w;
        boxHeight = (int)h;
        boxRing = ring;
        rowMagic = ulong.MaxValue / (ulong)boxWidth + 1;
        var size = boxWidth * boxHeight;
        if (mark.Length < size)
        {
            mark = new int[size];
            cameBy = new byte[size];
            changed = true;
        }
        if (changed || !marksValid || markedVersion != obstacleVersion)
        {
            Array.Clear(mark, 0, size);
            stamp = 1;
            if (ring)
            {
                mark.AsSpan(0, boxWidth).Fill(Wall);
                mark.AsSpan(size - boxWidth, boxWidth).Fill(Wall);
                for (var y = 1; y < boxHeight - 1; y++)
                {
                    mark[y * boxWidth] = Wall;
                    mark[y * boxWidth + boxWidth - 1] = Wall;
                }
            }
            foreach (var o in obstacle)
                if (TryIndex(o, out var i))
                    mark[i] = Wall;
            markedVersion = obstacleVersion;
            marksValid = true;
        }
        return true;
    }

    private int IndexOf(SeaCell c) => (c.x - boxMinX) + (c.y - boxMinY) * boxWidth;

    // The box is at most MaxSearchCells wide and holds the origin, so a difference that wraps lands far
    // outside it and the unsigned test refuses it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryIndex(SeaCell c, out int i)
    {
        var x = unchecked(c.x - boxMinX);
        var y = unchecked(c.y - boxMinY);
        if ((uint)x >= (uint)boxWidth || (uint)y >= (uint)boxHeight)
        {
            i = -1;
            return false;
        }
        i = x + y * boxWidth;
        return true;
    }
}
