using System.Globalization;
using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Lua;
using Tidewater.Host.Resources;
using Tidewater.UI;

namespace Tidewater.Host.Map;

/// <summary>
/// A region of the city that reports touches to Lua by department id: its parent is named with the id,
/// its own polygon is the area. Reported every frame a touch rests or lifts inside it, never while the
/// touch moves or is over the UI.
/// </summary>
public class DepartmentArea : Behaviour
{
    protected override void Update()
    {
        if (Input.TouchCount == 0)
            return;
        var touch = Input.GetTouch(0);
        if (touch.Phase is not (TouchPhase.Began or TouchPhase.Stationary or TouchPhase.Ended))
            return;
        if (IsOverUi(touch.Position))
            return;
        var cam = Camera.Main;
        var area = GetComponent<PolygonCollider2D>();
        if (cam is null || area is null)
            return;
        var world = cam.ScreenToWorldPoint(new Vector3(touch.Position, 0));
        if (!area.OverlapPoint(new Vector2(world.X, world.Y)))
            return;
        if (!TryParseId(Transform.Parent?.SceneObject.Name, out var id))
            return;
        if (Util.GetTouchDispacher() is LuaTouchDispatcher dispatcher)
            dispatcher.dispaterOnClickDepartmentArea(id);
    }

    /// <summary>A department id is the parent's whole name as a decimal integer ("12", "-3"); anything else is none.</summary>
    public static bool TryParseId(string? name, out int id) =>
        int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);

    private static bool IsOverUi(Vector2 screen)
    {
        if (!Stage.isCreated)
            return false;
        var hit = Stage.inst.HitTestScreen(screen);
        return hit is not null && hit.touchable;
    }
}
