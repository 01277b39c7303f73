using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Sea;

/// <summary>
/// The ship's eight direction visuals, one shown at a time: 0 left, 1 up-left, 2 up, 3 up-right,
/// 4 right, 5 down-right, 6 down, 7 down-left.
/// </summary>
public class ShipDir : Behaviour
{
    /// <summary>The direction visuals; exactly eight.</summary>
    public List<Transform>? shipEffect;

    /// <summary>The direction shown last, −1 before any.</summary>
    public int ShownIndex { get; private set; } = -1;

    /// <summary>Shows the visual for heading from the cell (curx, cury) to (targetx, targety); the same cell changes nothing.</summary>
    public void SetShipDir(int curx, int cury, int targetx, int targety)
    {
        if (shipEffect is null || shipEffect.Count != 8)
        {
            Log.Error("配置8个方向");
            return;
        }
        var index = DirectionIndex(targetx - curx, targety - cury);
        if (index >= 0)
            SetShipEffect(index);
    }

    /// <summary>The visual index for a step (dx, dy); −1 for no step.</summary>
    public static int DirectionIndex(int dx, int dy) => (Math.Sign(dx), Math.Sign(dy)) switch
    {
        (-1, 0) => 0,
        (-1, 1) => 1,
        (0, 1) => 2,
        (1, 1) => 3,
        (1, 0) => 4,
        (1, -1) => 5,
        (0, -1) => 6,
        (-1, -1) => 7,
        _ => -1,
    };

    /// <summary>Hides every visual, then shows the one at <paramref name="index"/> when there is one.</summary>
    public void SetShipEffect(int index)
    {
        if (shipEffect is null)
            return;
        foreach (var t in shipEffect)
            if (t is not null && t.IsAlive)
                t.SceneObject.SetActive(false);
        if (index >= 0 && index < shipEffect.Count && shipEffect[index] is { IsAlive: true } shown)
        {
            shown.SceneObject.SetActive(true);
            ShownIndex = index;
        }
    }
}
