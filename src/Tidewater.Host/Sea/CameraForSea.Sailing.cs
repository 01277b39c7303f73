/*
 * Turns a finished tap into a route and sails the ship along it, frame by frame. TapAt either
 * reports an NPC or fills movePathList, destination first, and sets the target to the ship's own
 * position. The next Update therefore counts the ship as arrived, and Arrive picks the first cell
 * to sail to. Positions are worked out in the map's plane and turned into world points only when
 * the ship or camera is placed.
 */
using System.Numerics;
using Tidewater.Engine.Gestures;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Map;

namespace Tidewater.Host.Sea;

// Taps, sailing and the view that follows the ship.
public partial class CameraForSea
{
    private void TapGesture_StateUpdated(GestureRecognizer gesture)
    {
        if (gesture.State != GestureRecognizerState.Ended || !Sailing)
            return;
        var cam = GetComponent<Camera>() ?? Camera.Main;
        if (cam is null)
            return;
        var world = cam.ScreenToWorldPoint(new Vector3(gesture.FocusX, gesture.FocusY, 0));
        TapAt(new Vector2(world.X, world.Y));
    }

    /// <summary>A tap on the world point: an NPC marker under it is reported, otherwise the ship is sent there.</summary>
    public void TapAt(Vector2 world)
    {
        if (!Sailing)
            return;
        // Sailing has just held, so the map and its ship exist here and for ShipLocal below.
        var map = seaMapObj!;
        var local = map.Transform.InverseTransformPoint(new Vector3(world, 0));
        var destination = new SeaCell(getintPos(local.X), getintPos(local.Y));

        if (map.npc is { IsAlive: true } container)
        {
            foreach (var child in container.GetChildren())
            {
                // CheckPos is asked with the world point, while the route search uses cells of the
                // map's plane.
                var npc = child.SceneObject.GetComponent<SeaNpcObj>();
                if (npc is null || !child.SceneObject.ActiveInHierarchy || !npc.CheckPos(world.X, world.Y))
                    continue;
                dispaterOnSeaNpc(npc.GetNpcId(), npc.hasOpne());
                return;
            }
        }

        if (Rejected(map, destination) is { } why)
        {
            Log.Info("CameraForSea: the ship stays: " + why);
            return;
        }
        map.ClearSearchPath();
        var ship = ShipLocal()!.Value;
        startPos = new SeaCell(getintPos(ship.X), getintPos(ship.Y));
        endPos = destination;
        // A failed search returns before movePathList is touched, so the ship keeps sailing its
        // earlier route.
        if (!map.AStarSearchPath(startPos, endPos))
        {
            Log.Info("CameraForSea: the ship stays: no route from " + startPos + " to " + endPos + " (" + map.ReachedCount + " cells searched)");
            return;
        }
        movePathList.Clear();
        map.ReadRoute(endPos, movePathList);
        _targetPosition = ship;
    }

    private static string? Rejected(SeaMapObj map, SeaCell c)
    {
        // The edges are excluded: a mapWidth of 10 accepts x from -9 to 9, the same range the
        // route search walks.
        if (c.x <= -map.mapWidth || c.x >= map.mapWidth || c.y <= -map.mapHeight || c.y >= map.mapHeight)
            return "the tap " + c + " is outside the " + map.mapWidth + " x " + map.mapHeight + " grid";
        foreach (var o in map.Obstacles)
            if (o == c)
                return "the tap " + c + " is on a wall";
        return null;
    }

    protected override void Update()
    {
        if (!Sailing || Camera.Main is not { } cam)
            return;
        var map = seaMapObj!;
        // Must run before the move, as it drops the old map's route and target.
        if (preparedMap != map)
            PrepareMap();
        var ship = map.player!;
        var local = ShipLocal()!.Value;

        // Sail towards the target without overshooting.
        var step = Time.DeltaTime * movementSpeed;
        var to = _targetPosition - local;
        // The <= also takes a zero distance, for which Normalize would yield NaN.
        var next = to.Length() <= step ? _targetPosition : local + Vector2.Normalize(to) * step;
        ship.Position = map.Transform.TransformPoint(new Vector3(next, 0));
        local = next;

        PlaceCamera(cam, map, local);

        if (Vector2.Distance(local, _targetPosition) < ArrivalDistance)
            Arrive(map, local);
        Reveal(map, local);
    }

    private void PlaceCamera(Camera cam, SeaMapObj map, Vector2 ship)
    {
        var h = cam.OrthographicSize;
        var w = h * cam.Aspect;
        var centre = ship;
        // With mapWidth 20, a half view of 8 and the ship at 15, the right edge would show 23, so
        // the centre stays at 12.
        if (ship.X - w < -map.mapWidth) centre.X = -map.mapWidth + w;
        if (ship.X + w > map.mapWidth) centre.X = map.mapWidth - w;
        if (ship.Y - h < -map.mapHeight) centre.Y = -map.mapHeight + h;
        if (ship.Y + h > map.mapHeight) centre.Y = map.mapHeight - h;
        var z = map.player!.Position.Z;
        var at = map.Transform.TransformPoint(new Vector3(centre, 0));
        (cameraTransform ?? Transform).Position = new Vector3(at.X, at.Y, z - 10);
    }

    private void Arrive(SeaMapObj map, Vector2 ship)
    {
        var c = new SeaCell(getintPos(ship.X), getintPos(ship.Y));
        var found = -1;
        for (var i = movePathList.Count - 1; i >= 0; i--)
        {
            if (movePathList[i] == c)
            {
                found = i;
                break;
            }
        }
        // The next cell is one slot nearer the front. On the route (3,0), (2,0), (1,0), (0,0) a
        // ship at (1,0) is found at 2 and heads for slot 1, (2,0). At the destination the index is
        // -1 and the route ends; off the route, slot 0 sends it straight to the destination.
        var index = found >= 0 ? found - 1 : 0;
        if (index >= 0 && index < movePathList.Count)
        {
            var target = movePathList[index];
            _targetPosition = new Vector2(target.x, target.y);
            // Clearing the route here means the ship waits for a new tap.
            if (map.CheckPos(c.x, c.y, true))
            {
                movePathList.Clear();
                // The ship stops here, not on the next cell.
                _targetPosition = ship;
            }
            else
            {
                map.SetShipDir(c.x, c.y, target.x, target.y);
            }
        }
        else
        {
            movePathList.Clear();
        }
    }

    private void Reveal(SeaMapObj map, Vector2 ship)
    {
        var c = new SeaCell(getintPos(ship.X), getintPos(ship.Y));
        // PrepareMap resets lastRevealed to null, so a new map's first frame gets past this test.
        if (lastRevealed == c)
            return;
        lastRevealed = c;
        GetComponent<FogOfWar>()?.Reveal(new Vector2(ship.X, ship.Y), revealRadius);
    }
}
