using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

/// <summary>
/// Moves a traffic NPC from waypoint to waypoint, shows the model of its direction of travel, fades it
/// in on the first leg and out on the last, waits <see cref="CD"/> minutes of game time hidden at the end
/// and starts over.
/// </summary>
public class NpcController : Behaviour
{
    public bool MoveEnd = true;
    public Vector3[]? MovePointList;
    public Vector3 CurrPoint;
    public Vector3 NextPoint;
    public int Index;
    public float Speed = 1f;
    public string CurrDirection = string.Empty;
    public float CountTime;
    public int CountMinute;
    public int CD = 1;

    /// <summary>Starts the path; ignored without at least two points.</summary>
    public void NpcMoveStart(Vector3[]? movePoints, float speed, int cd)
    {
        if (movePoints is null || movePoints.Length < 2)
            return;
        MovePointList = movePoints;
        CurrPoint = movePoints[Index];
        NextPoint = movePoints[Index + 1];
        Speed = speed;
        ChangeDirection(CurrPoint, NextPoint);
        CD = cd;
        MoveEnd = false;
    }

    protected override void Update()
    {
        var points = MovePointList;
        if (points is null || points.Length < 2)
            return;
        float dt = Time.DeltaTime;
        if (!MoveEnd)
        {
            var pos = Transform.Position;
            if (Vector3.DistanceSquared(pos, NextPoint) < 1e-10f)
            {
                MoveEnd = true;
                return;
            }
            Transform.Position = MoveTowards(pos, NextPoint, dt * Speed);
            return;
        }
        if (Index + 1 <= points.Length - 1)
        {
            CurrPoint = NextPoint;
            NextPoint = points[Index + 1];
            ChangeDirection(CurrPoint, NextPoint);
            Index += 1;
            MoveEnd = false;
            return;
        }

        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf)
                child.SetActive(false);
        }
        CountTime += dt;
        if (CountTime >= 60f)
        {
            CountMinute += 1;
            CountTime -= 60f;
        }
        if (CountMinute != CD)
            return;
        Index = 0;
        t.Position = points[0];
        CurrPoint = points[0];
        NextPoint = points[1];
        // Each wait counts its own minutes from the arrival.
        CountTime = 0;
        ChangeDirection(CurrPoint, NextPoint);
        CountMinute = 0;
        MoveEnd = false;
    }

    /// <summary>The direction of the leg from <paramref name="currDirection"/> to <paramref name="nextDirection"/>, then shows its model.</summary>
    public void ChangeDirection(Vector3 currDirection, Vector3 nextDirection)
    {
        CurrDirection = DirectionOf(currDirection, nextDirection, CurrDirection);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.Name != CurrDirection)
            {
                child.SetActive(false);
                continue;
            }
            var fade = child.GetComponent<FadeInAndFadeOut>();
            if (fade is not null)
            {
                fade.IsFadeIn = false;
                fade.IsFadeOut = false;
            }
            var sr = child.GetComponent<SpriteRenderer>();
            if (Index != 0)
            {
                if (sr is not null)
                    SetAlpha(sr, 1f);
                Gather();
                foreach (var light in lights!)
                    if (light.IsAlive && light.SceneObject.ActiveInHierarchy)
                        SetAlpha(light, 1f);
                foreach (var o in effects!)
                    if (o.IsAlive && !o.ActiveSelf)
                        o.SetActive(true);
                if (fade is not null && MovePointList is not null && MovePointList.Length == Index + 2)
                    fade.IsFadeOut = true;
            }
            else if (sr is not null)
            {
                SetAlpha(sr, 0f);
                if (fade is not null)
                    fade.IsFadeIn = true;
            }
            child.SetActive(true);
        }
    }

    // What a leg change touches, gathered again only when models arrive, so steady traffic allocates nothing.
    private SpriteRenderer[]? lights;
    private SceneObject[]? effects;
    private int gatheredChildren = -1;

    private void Gather()
    {
        if (lights is not null && gatheredChildren == Transform.ChildCount)
            return;
        gatheredChildren = Transform.ChildCount;
        lights = FadeInAndFadeOut.TaggedLights(SceneObject);
        effects = FadeInAndFadeOut.EffectObjects(SceneObject);
    }

    /// <summary>"LU", "RU", "LD" or "RD" for a leg that changes both x and y; otherwise <paramref name="previous"/>.</summary>
    public static string DirectionOf(Vector3 curr, Vector3 next, string previous)
    {
        if (curr.X > next.X && curr.Y < next.Y) return "LU";
        if (curr.X < next.X && curr.Y < next.Y) return "RU";
        if (curr.X > next.X && curr.Y > next.Y) return "LD";
        if (curr.X < next.X && curr.Y > next.Y) return "RD";
        return previous;
    }

    internal static void SetAlpha(SpriteRenderer sr, float alpha)
    {
        var m = sr.Material;
        var c = m.Color;
        m.Color = new Color(c.r, c.g, c.b, alpha);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f)
            return to;
        return from + d / len * maxStep;
    }
}
