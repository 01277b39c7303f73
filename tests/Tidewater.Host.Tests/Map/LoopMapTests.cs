/*
 * Checks that LoopMap lays four sea tiles as a two by two block around the object carrying it, and
 * that it leaves a list of any other length tested here alone. Build makes the carrier and its
 * tiles; a test moves the carrier, runs frames and compares tile positions.
 */
using System.Numerics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;

namespace Tidewater.Host.Tests.Map;

public sealed class LoopMapTests : IDisposable
{
    private const float W = 37.315f, H = 24.875f;
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static (LoopMap Loop, Transform[] Tiles) Build(int tiles)
    {
        var go = new SceneObject("sea");
        var loop = go.AddComponent<LoopMap>();
        var list = Enumerable.Range(0, tiles).Select(i =>
        {
            var t = new SceneObject("tile" + i).Transform;
            // A start position far from the expected blocks, with z 5, makes any move by LoopMap
            // visible.
            t.Position = new Vector3(100 + i, 100, 5);
            return t;
        }).ToArray();
        loop.baseMaps = list;
        return (loop, list);
    }

    /// <summary>
    /// Column and row are the position divided by the tile size and rounded down: 30 / 24.875 is
    /// 1.2, so row 1, and -0.01 gives row -1. A carrier exactly on an edge, such as -W or H,
    /// belongs to the tile that starts there.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, -1, 0)]
    [InlineData(W * 2 + 0.1f, 30f, 2, 1)]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(-W, -0.01f, -1, -1)]
    [InlineData(W - 0.001f, H, 0, 1)]
    public void Every_frame_the_block_covers_the_carrier(float px, float py, int column, int row)
    {
        var (loop, tiles) = Build(4);
        loop.Transform.Position = new Vector3(px, py, 3);
        _scope.Loop.RunFrames(1, 0.02);
        float x0 = column * W, y0 = row * H;
        // The tiles land on z 0 although the carrier is at z 3.
        Assert.Equal(new Vector3(x0, y0, 0), tiles[0].Position);
        Assert.Equal(new Vector3((column + 1) * W, y0, 0), tiles[1].Position);
        Assert.Equal(new Vector3(x0, (row + 1) * H, 0), tiles[2].Position);
        Assert.Equal(new Vector3((column + 1) * W, (row + 1) * H, 0), tiles[3].Position);
        Assert.InRange(px, tiles[0].Position.X, tiles[3].Position.X);
        Assert.InRange(py, tiles[0].Position.Y, tiles[3].Position.Y);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(0)]
    public void Any_other_number_of_tiles_is_left_untouched(int count)
    {
        var (loop, tiles) = Build(count);
        loop.Transform.Position = new Vector3(80, 40, 0);
        _scope.Loop.RunFrames(2, 0.02);
        Assert.Equal(Enumerable.Range(0, count).Select(i => new Vector3(100 + i, 100, 5)), tiles.Select(t => t.Position));
    }
}
