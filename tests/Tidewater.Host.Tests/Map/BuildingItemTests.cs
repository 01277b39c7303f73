/*
 * Builds BuildingItem objects from JSON templates and checks their assembly, tint, day and night
 * switch, centring and hit areas. Place instantiates a template, applies the shop level and
 * colour, and runs one frame in which the building assembles itself, so those inputs must be set
 * before that frame. StackedShop covers a building made of storeys and Market a one-piece building
 * with colliders. Tests that click on a world point call _f.Frame first, because ScreenOf projects
 * the point through the main camera.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Map;

namespace Tidewater.Host.Tests.Map;

public sealed class BuildingItemTests : IDisposable
{
    // A stacked shop: a bottom with its hit area, eight storeys 0.15 apart and a roof above the eighth.
    private const string StackedShop = """
        { "name": "Shop", "transform": { "position": [3, 2, 0] },
          "components": [ { "type": "BuildingItem", "fields": {
              "building_bottom": { "$obj": "bottom" }, "building_roof": { "$obj": "roof" },
              "dayObj": { "$obj": "day" }, "nightObj": { "$obj": "night" } } } ],
          "children": [
            { "name": "bottom", "transform": { "position": [0.5, 0.25, 0] },
              "components": [ { "type": "SpriteRenderer" }, { "type": "PolygonCollider2D" } ] },
            { "name": "middle1", "transform": { "position": [0, 0.6, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "middle2", "transform": { "position": [0, 0.75, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "middle3", "transform": { "position": [0, 0.9, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "middle4", "transform": { "position": [0, 1.05, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "middle5", "transform": { "position": [0, 1.2, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "middle6", "transform": { "position": [0, 1.35, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "middle7", "transform": { "position": [0, 1.5, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "middle8", "transform": { "position": [0, 1.65, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "roof", "transform": { "position": [0, 2, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "day", "components": [ { "type": "SpriteRenderer", "fields": { "_sortingOrder": 120 } } ] },
            { "name": "night", "active": false, "components": [ { "type": "SpriteRenderer", "fields": { "_sortingOrder": 80 } } ] }
          ] }
        """;

    private readonly MapFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The level and colour are applied between instantiation and the first frame, since assembly
    /// reads the level then and ignores a later one. A null argument leaves the item's own value
    /// untouched.
    /// </summary>
    private BuildingItem Place(string json, int? shopLevel = null, string? colour = null)
    {
        var go = ObjectTemplate.Parse(json, "building").Instantiate()!;
        var item = go.GetComponent<BuildingItem>()!;
        if (shopLevel is { } lv) item.SetShopLv(lv);
        if (colour is not null) item.DefultColor = colour;
        _f.Frames(1);
        return item;
    }

    /// <summary>
    /// Names the storeys still attached, in child order. Dropped ones are no longer children, so
    /// the result shows which were kept as well as how many.
    /// </summary>
    private static string[] Storeys(BuildingItem b) =>
        b.Transform.GetChildren().Select(t => t.SceneObject.Name).Where(n => n.StartsWith("middle", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The roof drops 0.15 for each missing storey: level 3 of 8 lacks five, so it sinks 0.75, from
    /// 2 to 1.25. Levels are held to the range 0 to 8, so 20 acts as 8 with no drop, and -4 acts as
    /// 0 with a drop of 8 * 0.15 = 1.2.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0.75f)]
    [InlineData(1, 1, 1.05f)]
    [InlineData(8, 8, 0f)]
    [InlineData(20, 8, 0f)]
    [InlineData(0, 0, 1.2f)]
    [InlineData(-4, 0, 1.2f)]
    public void The_shop_level_keeps_that_many_storeys_and_lowers_the_roof_by_the_missing_ones(int level, int kept, float lowered)
    {
        var b = Place(StackedShop, level);

        // The kept storeys are the lowest ones, counted up from middle1; for zero the range is
        // empty.
        Assert.Equal(Enumerable.Range(1, kept).Select(i => "middle" + i), Storeys(b));
        Assert.Equal(2f - lowered, b.Transform.Find("roof")!.LocalPosition.Y, 4);
        Assert.Equal(kept, b.MiddleNum);
    }

    /// <summary>
    /// Assembly happens once. Level 3 has already dropped five storeys, and asking for 6 afterwards
    /// doesn't bring any back, even after two more frames.
    /// </summary>
    [Fact]
    public void A_level_set_after_assembly_changes_nothing_visible()
    {
        var b = Place(StackedShop, 3);
        b.SetShopLv(6);
        _f.Frames(2);
        Assert.Equal(3, Storeys(b).Length);
    }

    /// <summary>
    /// Hex is accepted with or without alpha, where 80 is 128 of 255, and so are colour names. Text
    /// that can't be read, such as the five-digit "#12345", gives zero in all four channels, so the
    /// sprites turn transparent. Null means no colour was set, and the sprites stay white.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("orange", 1f, 165 / 255f, 0f, 1f)]
    [InlineData("not a colour", 0f, 0f, 0f, 0f)]
    [InlineData("#12345", 0f, 0f, 0f, 0f)]
    [InlineData(null, 1f, 1f, 1f, 1f)]
    public void The_default_colour_tints_every_active_sprite_and_a_bad_one_is_clear(string? colour, float r, float g, float bl, float a)
    {
        var b = Place(StackedShop, 2, colour);

        var sprites = b.GetComponentsInChildren<SpriteRenderer>();
        // Assert.All passes on an empty list, so the list is first shown to hold sprites.
        Assert.NotEmpty(sprites);
        var expected = new Color(r, g, bl, a);
        Assert.All(sprites, s => Assert.Equal(expected, s.Color));
        // The night variant was inactive at assembly, so it keeps its own colour.
        Assert.Equal(Color.White, b.Transform.Find("night")!.SceneObject.GetComponent<SpriteRenderer>()!.Color);
    }

    /// <summary>
    /// The common order is the lowest of the day order, the night order and 99999. So 120 and 80
    /// give 80, 10 and 40 give 10, and 100000 alone is cut to 99999 while 99998 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(120, 80, 80)]
    [InlineData(100000, null, 99999)]
    [InlineData(99998, null, 99998)]
    [InlineData(99999, 5, 5)]
    [InlineData(10, 40, 10)]
    public void Day_and_night_variants_draw_at_one_common_order(int day, int? night, int expected)
    {
        var b = Place(StackedShop, 1);
        b.dayObj!.GetComponent<SpriteRenderer>()!.SortingOrder = day;
        // The orders replace those of the template after assembly, so the switch below has to work
        // from the current values. A null night order removes that renderer at once, leaving the
        // day variant alone to decide.
        if (night is { } n) b.nightObj!.GetComponent<SpriteRenderer>()!.SortingOrder = n;
        else EngineObject.DestroyImmediate(b.nightObj!.GetComponent<SpriteRenderer>());

        b.SetBuildToNight(true);

        Assert.Equal(expected, b.dayObj.GetComponent<SpriteRenderer>()!.SortingOrder);
        if (night is not null) Assert.Equal(expected, b.nightObj.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.False(b.dayObj.ActiveSelf);
        Assert.True(b.nightObj.ActiveSelf);
        // Switching back swaps just which variant is active.
        b.SetBuildToNight(false);
        Assert.True(b.dayObj.ActiveSelf);
        Assert.False(b.nightObj.ActiveSelf);
    }

    /// <summary>
    /// The bottom sits at (0.5, 0.25), and each call moves the children by that much, so two calls
    /// shift the roof by (-1, -0.5). The shift adds up with no memory of earlier calls, so each
    /// true needs its own false to get back.
    /// </summary>
    [Fact]
    public void Centring_a_stacked_building_shifts_by_the_bottom_offset_each_call()
    {
        var b = Place(StackedShop, 1);
        var roof = b.Transform.Find("roof")!;
        // Read after assembly, which has already lowered the roof for level 1.
        var before = roof.LocalPosition;

        b.SetToCenterPos(true);
        b.SetToCenterPos(true);
        Assert.Equal(before - 2 * new Vector3(0.5f, 0.25f, 0), roof.LocalPosition);
        b.SetToCenterPos(false);
        b.SetToCenterPos(false);
        Assert.Equal(before, roof.LocalPosition);
    }

    // A one-piece market with a polygon and a box, and three alternative hit areas.
    private const string Market = """
        { "name": "Market",
          "components": [ { "type": "BuildingItem", "fields": { "shopBuilding": { "$obj": "piece" },
              "buildingPolygon": [ { "$obj": "alt0" }, { "$obj": "alt1" }, { "$obj": "alt2" } ] } } ],
          "children": [
            { "name": "piece", "transform": { "position": [4, 0, 0] }, "components": [
                { "type": "PolygonCollider2D", "fields": { "points": [[-1, -1], [1, -1], [1, 1], [-1, 1]] } },
                { "type": "BoxCollider2D", "fields": { "size": [1, 1], "offset": [0, 3] } } ] },
            { "name": "alt0", "components": [ { "type": "PolygonCollider2D", "fields": { "points": [[-6, -6], [-5, -6], [-5, -5], [-6, -5]] } } ] },
            { "name": "alt1" },
            { "name": "alt2" }
          ] }
        """;

    /// <summary>
    /// Needs a main camera to exist. The world point is taken on the plane z = 0.
    /// </summary>
    private static Vector3 ScreenOf(Vector2 world) => Engine.Rendering.Camera.Main!.WorldToScreenPoint(new Vector3(world, 0));

    [Fact]
    public void A_one_piece_building_is_hit_on_its_polygon_then_its_box_and_centres_at_the_origin()
    {
        _f.Frame(45, 39, 8, Vector2.Zero);
        var b = Place(Market);

        // With the piece at x = 4, its polygon spans x 3 to 5 and y -1 to 1, and its box spans x
        // 3.5 to 4.5 and y 2.5 to 3.5. So (4.5, 0.5) lies in the polygon alone, (4, 3) in the box
        // alone and (0, 0) in neither. Isclick accepts either shape, IsClickBox the box only.
        Assert.True(b.Isclick(ScreenOf(new Vector2(4.5f, 0.5f))));
        Assert.True(b.Isclick(ScreenOf(new Vector2(4, 3))));
        Assert.False(b.IsClickBox(ScreenOf(new Vector2(4.5f, 0.5f))));
        Assert.True(b.IsClickBox(ScreenOf(new Vector2(4, 3))));
        Assert.False(b.Isclick(ScreenOf(new Vector2(0, 0))));

        // A one-piece building is placed at zero and later put back at its earlier position,
        // unlike the stacked one, whose children are shifted by an offset.
        b.SetToCenterPos(true);
        Assert.Equal(Vector3.Zero, b.shopBuilding!.Transform.LocalPosition);
        b.SetToCenterPos(false);
        Assert.Equal(new Vector3(4, 0, 0), b.shopBuilding.Transform.LocalPosition);
    }

    /// <summary>
    /// The last entry stays shown whichever value is passed. An index outside the list, such as 5
    /// or -1, selects nothing more, and 1 selects alt1, which has no collider and so adds no hit
    /// area.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { false, false, true }, false)]
    [InlineData(-1, new[] { false, false, true }, false)]
    [InlineData(0, new[] { true, false, true }, true)]
    [InlineData(1, new[] { false, true, true }, false)]
    public void ResetPolygon_hides_all_entries_but_the_chosen_and_the_last(int value, bool[] shown, bool altHitArea)
    {
        _f.Frame(45, 39, 8, Vector2.Zero);
        var b = Place(Market);

        b.ResetPolygon(value);

        Assert.Equal(shown, b.buildingPolygon!.Select(o => o.ActiveSelf).ToArray());
        // The point lies inside alt0's square, which spans -6 to -5 on both axes, so it is hit
        // only while alt0 is shown.
        Assert.Equal(altHitArea, b.Isclick(ScreenOf(new Vector2(-5.5f, -5.5f))));
        // The piece itself stays among the building's objects, so it is hit whichever area is chosen.
        Assert.True(b.Isclick(ScreenOf(new Vector2(4.5f, 0.5f))));
    }

    [Fact]
    public void Without_a_main_camera_or_a_hit_area_nothing_is_hit()
    {
        // The template sets no fields and no camera frame is set up, so the building has neither a
        // view to project through nor objects to hit.
        var b = Place("""{ "name": "Empty", "components": [ { "type": "BuildingItem" } ] }""");
        Assert.False(b.Isclick(new Vector3(640, 360, 0)));
        Assert.False(b.IsClickBox(new Vector3(640, 360, 0)));
        // No result is asserted from here on: the calls only have to get through without throwing
        // on a building whose objects are all unset.
        b.SetFlag("art/city@flags");
        b.SetFlagShow(true);
        b.ResetPolygon(0);
        b.SetBuildToNight(true);
    }
}
