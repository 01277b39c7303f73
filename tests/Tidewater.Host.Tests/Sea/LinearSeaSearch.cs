using Tidewater.Host.Sea;

namespace Tidewater.Host.Tests.Sea;

/// <summary>
/// The route search written the plain way, as the reference for the sea map's fast one: the open set is a
/// table of slots scanned first to last for the first smallest value, a new entry takes the slot freed
/// most recently, and every cell keeps the cost and origin it was first reached with.
/// </summary>
public sealed class LinearSeaSearch(int mapWidth, int mapHeight, IEnumerable<SeaCell> obstacles)
{
    private readonly HashSet<SeaCell> _blocked = new(obstacles);
    private readonly List<(SeaCell Cell, int Value, bool Used)> _slots = new();
    private readonly Stack<int> _freed = new();
    private int _open;
    private readonly Dictionary<SeaCell, int> _cost = new();
    private readonly Dictionary<SeaCell, SeaCell> _pathSave = new();
    private readonly List<SeaCell> _hadSearch = new();

    /// <summary>Cells reached by the last search.</summary>
    public int ReachedCount => _hadSearch.Count;

    /// <summary>The route from the end back to the start (end first), or null when the end was not reached.</summary>
    public List<SeaCell>? Route(SeaCell start, SeaCell end)
    {
        _slots.Clear();
        _freed.Clear();
        _cost.Clear();
        _pathSave.Clear();
        _hadSearch.Clear();
        _open = 0;
        Add(start, Heuristic(start, end));
        _cost[start] = 0;
        _pathSave[start] = start;
        _hadSearch.Add(start);
        while (_open > 0)
        {
            var current = Shortest();
            if (current == end)
                break;
            foreach (var n in Neighbors(current))
            {
                if (_pathSave.ContainsKey(n))
                    continue;
                var c = _cost[current] + 1;
                _cost[n] = c;
                _pathSave[n] = current;
                _hadSearch.Add(n);
                Add(n, c + Heuristic(n, end));
            }
        }
        if (!_pathSave.ContainsKey(end))
            return null;
        var route = new List<SeaCell>();
        for (var cell = end; cell != start; cell = _pathSave[cell])
            route.Add(cell);
        route.Add(start);
        return route;
    }

    private static int Heuristic(SeaCell a, SeaCell b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

    private void Add(SeaCell cell, int value)
    {
        _open++;
        if (_freed.Count > 0)
            _slots[_freed.Pop()] = (cell, value, true);
        else
            _slots.Add((cell, value, true));
    }

    private SeaCell Shortest()
    {
        var best = -1;
        for (var i = 0; i < _slots.Count; i++)
            if (_slots[i].Used && (best < 0 || _slots[i].Value < _slots[best].Value))
                best = i;
        var cell = _slots[best].Cell;
        _slots[best] = default;
        _freed.Push(best);
        _open--;
        return cell;
    }

    private IEnumerable<SeaCell> Neighbors(SeaCell t)
    {
        var (x, y) = (t.x, t.y);
        var candidates = new List<SeaCell>(8);
        if (y + 1 < mapHeight) candidates.Add(new(x, y + 1));
        if (y + 1 < mapHeight && x - 1 > -mapWidth) candidates.Add(new(x - 1, y + 1));
        if (y + 1 < mapHeight && x + 1 < mapWidth) candidates.Add(new(x + 1, y + 1));
        if (x + 1 < mapWidth) candidates.Add(new(x + 1, y));
        if (x - 1 > -mapWidth) candidates.Add(new(x - 1, y));
        if (y - 1 > -mapHeight) candidates.Add(new(x, y - 1));
        if (y - 1 > -mapHeight && x - 1 > -mapWidth) candidates.Add(new(x - 1, y - 1));
        if (y - 1 > -mapHeight && x + 1 < mapWidth) candidates.Add(new(x + 1, y - 1));
        return candidates.Where(c => !_blocked.Contains(c));
    }
}
