using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>
/// A building of the city map: either one piece (<see cref="shopBuilding"/>) or stacked from a bottom,
/// middle storeys "middle1" … "middle8" and a roof, with as many storeys kept as its shop level. It has
/// day and night variants that always draw at one depth, an optional flag and switchable hit areas.
/// The building is assembled once, at start; Lua sets the shop level right after creating it.
/// </summary>
public class BuildingItem : Behaviour
{
    /// <summary>Highest order a day sprite keeps; above it both variants go to this order.</summary>
    public const int MaxVariantOrder = 99999;

    public SceneObject? buildingEffext;
    public SceneObject? shopBuilding;
    public SceneObject? building_bottom;
    public SceneObject? building_middle;
    public SceneObject? building_roof;
    public SceneObject? dayObj;
    public SceneObject? nightObj;
    public flagObj? flag;
    public SceneObject[]? buildingPolygon;

    /// <summary>Height of one middle storey in world units.</summary>
    public float middleHeight = 0.15f;

    private PolygonCollider2D? polygon;
    private BoxCollider2D? box;
    private Vector2 checkPoint;
    private Vector3 orgVector;
    private readonly List<SceneObject> buildingObjs = new();
    [TemplateField] private int middleNum = 1;
    [TemplateField] private int maxMiddleNum = 8;
    private bool isCenter;
    [TemplateField] private string? defultColor;
    private SpriteRenderer? daySprite;
    private SpriteRenderer? nightSprite;

    /// <summary>The colour applied at start (write-only for Lua).</summary>
    public string DefultColor
    {
        set => defultColor = value;
    }

    /// <summary>Storeys kept by the assembly (the shop level, at most the template's storeys).</summary>
    public int MiddleNum => middleNum;

    /// <summary>Whether the building is shown centred.</summary>
    public bool IsCenter => isCenter;

    protected override void Start() => Assemble();

    private void Assemble()
    {
        buildingObjs.Clear();
        if (shopBuilding is not null)
        {
            polygon = shopBuilding.GetComponent<PolygonCollider2D>();
            box = shopBuilding.GetComponent<BoxCollider2D>();
            orgVector = shopBuilding.Transform.LocalPosition;
            buildingObjs.Add(shopBuilding);
        }
        else
        {
            if (building_bottom is not null)
            {
                polygon = building_bottom.GetComponent<PolygonCollider2D>();
                orgVector = building_bottom.Transform.LocalPosition;
            }
            for (var i = middleNum + 1; i <= maxMiddleNum; i++)
            {
                var storey = FindStorey("middle" + i);
                if (storey is null)
                    continue;
                storey.SetParent(null);
                EngineObject.Destroy(storey.SceneObject);
            }
            if (building_roof is not null && building_roof.IsAlive)
            {
                var p = building_roof.Transform.LocalPosition;
                p.Y -= middleHeight * (maxMiddleNum - middleNum);
                building_roof.Transform.LocalPosition = p;
            }
            foreach (var t in GetComponentsInChildren<Transform>())
                buildingObjs.Add(t.SceneObject);
            SetColor("#FFFFFF");
        }
        SetColor(string.IsNullOrEmpty(defultColor) ? "#FFFFFF" : defultColor);
        daySprite = dayObj?.GetComponent<SpriteRenderer>();
        nightSprite = nightObj?.GetComponent<SpriteRenderer>();
    }

    // The storeys are direct children of the building; a template may also group them under the middle part.
    private Transform? FindStorey(string name)
    {
        foreach (var parent in new[] { Transform, building_middle?.Transform })
        {
            if (parent is null || !parent.IsAlive)
                continue;
            for (var i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).SceneObject.Name == name)
                    return parent.GetChild(i);
        }
        return null;
    }

    /// <summary>Colours every sprite below the building's objects (active ones only).</summary>
    public void SetColor(string colorString)
    {
        var color = HtmlColor.Parse(colorString);
        foreach (var o in buildingObjs)
        {
            if (!EngineObject.Live(o) || !o.ActiveInHierarchy)
                continue;
            foreach (var sr in o.GetComponentsInChildren<SpriteRenderer>())
                sr.Color = color;
        }
    }

    /// <summary>Shows the building centred (at its own origin) or back at its starting place.</summary>
    public void SetToCenterPos(bool isCenter)
    {
        this.isCenter = isCenter;
        if (shopBuilding is not null)
        {
            shopBuilding.Transform.LocalPosition = isCenter ? Vector3.Zero : orgVector;
            return;
        }
        foreach (var o in buildingObjs)
        {
            if (!EngineObject.Live(o))
                continue;
            o.Transform.LocalPosition += isCenter ? -orgVector : orgVector;
        }
    }

    /// <summary>Whether the tap at screen position <paramref name="pos"/> hits the building (main camera).</summary>
    public bool Isclick(Vector3 pos)
    {
        if (MapHitTest.WorldPoint(Camera.Main, pos) is not { } p)
            return false;
        checkPoint = p;
        if (MapHitTest.Contains(polygon, p))
            return true;
        foreach (var o in buildingObjs)
        {
            if (!EngineObject.Live(o))
                continue;
            if (MapHitTest.Contains(o.GetComponent<PolygonCollider2D>(), p))
                return true;
        }
        return BoxHit(p);
    }

    /// <summary>Only the extra box of a one-piece building.</summary>
    public bool IsClickBox(Vector3 pos)
    {
        if (MapHitTest.WorldPoint(Camera.Main, pos) is not { } p)
            return false;
        checkPoint = p;
        return BoxHit(p);
    }

    private bool BoxHit(Vector2 p) => box is not null && box.IsAlive && box.IsActiveAndEnabled && box.OverlapPoint(p);

    /// <summary>
    /// Storeys to keep, capped at the template's; takes effect at assembly. A negative level keeps none
    /// (it would otherwise push the roof below the ground).
    /// </summary>
    public void SetShopLv(int middleNum) => this.middleNum = Math.Max(0, Math.Min(middleNum, maxMiddleNum));

    /// <summary>Shows or hides the construction effect.</summary>
    public void SetBuildEffect(bool value) => buildingEffext?.SetActive(value);

    /// <summary>Shows the night or the day variant; both draw at one common sorting order.</summary>
    public void SetBuildToNight(bool value)
    {
        daySprite ??= dayObj?.GetComponent<SpriteRenderer>();
        nightSprite ??= nightObj?.GetComponent<SpriteRenderer>();
        var day = EngineObject.Live(daySprite) ? daySprite : null;
        var night = EngineObject.Live(nightSprite) ? nightSprite : null;
        var order = day is not null && day.SortingOrder <= MaxVariantOrder - 1 ? day.SortingOrder : MaxVariantOrder;
        if (night is not null && night.SortingOrder < order)
            order = night.SortingOrder;
        if (day is not null)
            day.SortingOrder = order;
        if (night is not null)
            night.SortingOrder = order;
        dayObj?.SetActive(!value);
        nightObj?.SetActive(value);
    }

    /// <summary>Shows the flag and sets its cloth.</summary>
    public void SetFlag(string url)
    {
        if (flag is null || !flag.IsAlive)
            return;
        flag.SceneObject.SetActive(true);
        flag.SetFlag(url);
    }

    /// <summary>Shows the flag and sets its pole.</summary>
    public void SetFlagPole(string url)
    {
        if (flag is null || !flag.IsAlive)
            return;
        flag.SceneObject.SetActive(true);
        flag.SetFlagPole(url);
    }

    public void SetFlagShow(bool value)
    {
        if (flag is null || !flag.IsAlive)
            return;
        flag.SceneObject.SetActive(value);
    }

    /// <summary>For a one-piece building: the hit area becomes the building's own polygon.</summary>
    public void SetToNomalPolygon()
    {
        if (shopBuilding is not null)
            polygon = shopBuilding.GetComponent<PolygonCollider2D>();
    }

    /// <summary>
    /// Chooses entry <paramref name="value"/> of <see cref="buildingPolygon"/> as the hit area and hides the
    /// other entries but the last; a value outside the array hides them all but the last and goes back to
    /// the normal hit area.
    /// </summary>
    public void ResetPolygon(int value)
    {
        if (buildingPolygon is null || buildingPolygon.Length == 0)
            return;
        var n = buildingPolygon.Length;
        var inRange = value >= 0 && value < n;
        for (var i = 0; i < n - 1; i++)
        {
            if (inRange && i == value)
                continue;
            var entry = buildingPolygon[i];
            if (EngineObject.Live(entry))
                entry.SetActive(false);
        }
        if (!inRange)
        {
            SetToNomalPolygon();
            return;
        }
        var chosen = buildingPolygon[value];
        if (!EngineObject.Live(chosen))
        {
            SetToNomalPolygon();
            return;
        }
        var area = chosen.GetComponent<PolygonCollider2D>();
        if (area is null)
            SetToNomalPolygon();
        else
            polygon = area;
    }
}
