/*
 * Exercises CellMap's grid of packed cells and its separate mask layer, along with the small value
 * types CellInfo, Size and Point. Most grid tests go through Grid, which sets CellNum and then
 * calls CreateCell, before they write with SetCell or SetMaskID and read back with GetCell or
 * GetMaskID. Reads and writes outside the grid are covered next to the ordinary ones.
 */
using System.Numerics;
using Tidewater.Host.Map;

namespace Tidewater.Host.Tests.Map;

public sealed class CellMapTests
{
    private static CellMap Grid(uint width, uint height)
    {
        var map = new CellMap { CellNum = new Size(width, height) };
        map.CreateCell();
        return map;
    }

    /// <summary>
    /// The index is y * width + x on a grid 5 wide and 4 high: (4, 2) gives 2 * 5 + 4 = 14 and the
    /// last cell (4, 3) gives 19. A coordinate below zero or equal to its size gives -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(4, 2, 14)]
    [InlineData(4, 3, 19)]
    [InlineData(5, 0, -1)]
    [InlineData(0, 4, -1)]
    [InlineData(-1, 0, -1)]
    [InlineData(0, -1, -1)]
    public void GetPos_indexes_row_by_row_and_refuses_cells_outside(int x, int y, long expected) =>
        Assert.Equal(expected, Grid(5, 4).GetPos(x, y));

    /// <summary>
    /// The low byte is the type, the next byte the city and the upper 16 bits the extension. The
    /// negative ids show that the extension is read unsigned: -1 gives 65535, and 0x80000102 gives
    /// type 2, city 1 and 0x8000.
    /// </summary>
    [Theory]
    [InlineData(5 + 7 * 256 + 300 * 65536, 5, 7, 300)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(255 + 255 * 256, 255, 255, 0)]
    [InlineData(-1, 255, 255, 65535)]
    [InlineData(unchecked((int)0x80000102), 2, 1, 0x8000)]
    public void SetCell_unpacks_type_city_and_extension(int id, int type, int city, int extend)
    {
        var map = Grid(3, 3);
        map.SetCell(2, 1, id);

        var cell = map.GetCell(2, 1)!;

        Assert.Equal((type, city, extend), (cell.typeID, cell.cityID, cell.ExtendID));
        Assert.Equal(id, cell.ID);
    }

    [Fact]
    public void The_mask_layer_and_the_packed_layers_are_independent()
    {
        var map = Grid(4, 4);
        map.SetMaskID(1, 1, 900);
        map.SetCell(1, 1, 5 + 7 * 256 + 300 * 65536);
        Assert.Equal(900, map.GetMaskID(1, 1));

        // The mask is written once before and once after SetCell, so an overlap in either
        // direction would show.
        map.SetMaskID(1, 1, 12);
        var cell = map.GetCell(1, 1)!;
        Assert.Equal(5 + 7 * 256 + 300 * 65536, cell.ID);
        Assert.Equal(12, map.GetMaskID(1, 1));
    }

    /// <summary>
    /// Truncation sends -0.5 to column 0, where rounding down would give -1 and a null cell.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0.99f, 2, 0)]
    [InlineData(-0.5f, 1f, 0, 1)]
    [InlineData(0f, 2.5f, 0, 2)]
    public void A_float_point_reads_the_cell_truncated_toward_zero(float x, float y, int cx, int cy)
    {
        var map = Grid(4, 4);
        map.SetCell(cx, cy, 42);

        Assert.Equal(42, map.GetCell(new Vector2(x, y))!.typeID);
    }

    [Fact]
    public void Outside_reads_are_neutral_and_outside_writes_change_nothing()
    {
        var map = Grid(2, 2);
        map.SetCell(2, 0, 77);
        map.SetMaskID(-1, 0, 5);

        Assert.Null(map.GetCell(2, 0));
        Assert.Null(map.GetCell(new Vector2(-1.5f, 0)));
        Assert.Equal(0, map.GetMaskID(5, 5));
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 2; x++)
                Assert.Equal((0, (ushort)0), (map.GetCell(x, y)!.ID, map.GetMaskID(x, y)));
    }

    [Fact]
    public void CreateCell_again_returns_every_cell_to_zero_and_GetCell_hands_out_copies()
    {
        var map = Grid(3, 2);
        map.SetCell(1, 1, 300);
        map.SetMaskID(1, 1, 9);
        var copy = map.GetCell(1, 1)!;
        // Clearing the returned object must leave the map's own cell at 300.
        copy.Clear();
        Assert.Equal(300, map.GetCell(1, 1)!.ID);

        map.CreateCell();

        Assert.Equal(0, map.GetCell(1, 1)!.ID);
        Assert.Equal(0, map.GetMaskID(1, 1));
    }

    /// <summary>
    /// The last decimal digit is the city and the rest the country: 37 gives 3 and 7, 120 gives 12
    /// and 0.
    /// </summary>
    [Theory]
    [InlineData(37, 3, 7)]
    [InlineData(9, 0, 9)]
    [InlineData(120, 12, 0)]
    public void The_city_id_splits_into_country_and_city(int cityId, int country, int city)
    {
        var cell = new CellInfo { cityID = cityId };
        Assert.Equal((country, city), (cell.GetCountry(), cell.GetCityCountry()));
    }

    [Fact]
    public void Values_print_and_points_add_subtract_and_scale()
    {
        Assert.Equal("3,4", new Size(3, 4).ToString());
        Assert.Equal("12,8", new Size(new Size(12, 8)).ToString());
        Assert.Equal("1.5,2", new Point(1.5f, 2f).ToString());
        var a = new Point(1.5f, 2f);
        var b = new Point(0.5f, -1f);
        Assert.Equal("2,1", (a + b).ToString());
        Assert.Equal("1,3", (a - b).ToString());
        Assert.Equal("3,4", (a * 2).ToString());
        Assert.Equal("-4.5,-6", (-3 * a).ToString());
        // Even scaling by 1 must return a new Point.
        Assert.NotSame(a, a * 1);
    }

    [Fact]
    public void Reset_gives_empty_sizes_and_a_new_grid_starts_empty()
    {
        var map = new CellMap();
        Assert.Equal("0,0", map.CellNum.ToString());
        Assert.Equal("0,0", map.CellSize.ToString());
        map.CellSize = new Size(2, 2);
        map.Reset();
        Assert.Equal("0,0", map.CellSize.ToString());
        Assert.Equal(1, Tidewater.Host.Map.MapConfig.CellWidth);
        Assert.Equal(1, Tidewater.Host.Map.MapConfig.CellHeight);
    }
}
