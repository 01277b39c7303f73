using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Sea;
using Tidewater.Host.Tests.Sea;

namespace Tidewater.Benchmarks;

/// <summary>
/// The sea map's route search, corner to corner over a grid of Size x Size cells with 30 % walls (seeded):
/// the plain search with its first-to-last scan of the open set against the sea map's heap-ordered one.
/// Both must give the same route; setup checks it cell by cell.
/// </summary>
[MemoryDiagnoser]
[RatioGoal("sea search, 200 x 200, 30 % walls: linear open set over ours ≥ 20 ×", nameof(Reference), nameof(Fast), Min = 20, Params = "Size=200", BaselineParams = "Size=200")]
[AllocationGoal("sea search, 200 x 200: 0 B per search once warm", nameof(Fast), Params = "Size=200", MaxBytes = 0)]
[AllocationSlopeGoal("sea search: no allocation per cell from 50 x 50 to 400 x 400", nameof(Fast), "Size", 50, 400, MaxBytesPerUnit = 0)]
[TimeGoal("sea search, 50 x 50 (figure)", nameof(Fast), Params = "Size=50")]
[TimeGoal("sea search, 400 x 400 (figure)", nameof(Fast), Params = "Size=400")]
[TimeGoal("sea search, linear open set, 50 x 50 (figure)", nameof(Reference), Params = "Size=50")]
[TimeGoal("sea search, linear open set, 400 x 400 (figure)", nameof(Reference), Params = "Size=400")]
public class SeaSearchBenchmarks
{
    [Params(50, 100, 200, 400)]
    public int Size;

    private SeaMapObj map = null!;
    private LinearSeaSearch reference = null!;
    private SeaCell start, end;
    private readonly List<SeaCell> route = new();

    [GlobalSetup]
    public void Setup()
    {
        var half = Size / 2;
        var rng = new Random(7);
        start = new SeaCell(-half + 1, -half + 1);
        end = new SeaCell(half - 1, half - 1);
        var host = new SceneObject("Sea");
        map = host.AddComponent<SeaMapObj>();
        map.mapWidth = half;
        map.mapHeight = half;
        var walls = new List<SeaCell>();
        for (var x = -half + 1; x < half; x++)
        {
            for (var y = -half + 1; y < half; y++)
            {
                var c = new SeaCell(x, y);
                if (c != start && c != end && rng.NextDouble() < 0.3)
                {
                    walls.Add(c);
                    map.AddObstacle(x, y);
                }
            }
        }
        reference = new LinearSeaSearch(half, half, walls);
        var slow = reference.Route(start, end) ?? throw new InvalidOperationException("seed 7 walls the corners apart at size " + Size);
        if (Fast() != slow.Count || !SameRoute(slow) || !route.SequenceEqual(slow))
            throw new InvalidOperationException("the routes differ at size " + Size);
    }

    private bool SameRoute(List<SeaCell> slow)
    {
        var c = end;
        foreach (var expected in slow)
        {
            if (c != expected)
                return false;
            c = map.GetPathData(c);
        }
        return true;
    }

    [Benchmark]
    public int Reference() => reference.Route(start, end)!.Count;

    /// <summary>Search and read the route back as the sea camera does; the route's length in cells.</summary>
    [Benchmark]
    public int Fast()
    {
        map.ClearSearchPath();
        if (!map.AStarSearchPath(start, end))
            return 0;
        route.Clear();
        return map.ReadRoute(end, route);
    }
}
