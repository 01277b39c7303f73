using System.Numerics;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Map;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Racing;

// Road pieces and cars from bundles. Loads finish on later frames in any order; each completion works
// only on its own slot or car.
public partial class TrackMgr
{
    // Car templates this track has had once; later loads of the same URI are served from here at once.
    private readonly Dictionary<string, ObjectTemplate> m_carTemplates = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Loads the road-piece template at <paramref name="trackUrl"/> into every slot.</summary>
    public void LoadTrack(string trackUrl)
    {
        tracks ??= [];
        for (var i = 0; i < tracks.Length; i++)
        {
            var slot = i;
            LoadTemplate(trackUrl, "LoadTrack", template => TrackLoaded(slot, trackUrl, template));
        }
    }

    private void TrackLoaded(int slot, string url, ObjectTemplate? template)
    {
        if (!IsAlive || tracks is null || slot >= tracks.Length || tracks[slot] is not { IsAlive: true } holder)
            return;
        var piece = template?.Instantiate(holder.Transform);
        if (piece is null)
        {
            Log.Error("TrackMgr.LoadTrack: the road piece " + url + " could not be made for slot " + slot + "; the slot stays empty");
            return;
        }
        piece.Transform.LocalPosition = Vector3.Zero;
        if (slot != tracks.Length - 1)
            return;
        var edges = piece.GetComponents<BoxCollider2D>();
        if (edges.Length != 2)
        {
            Log.Warning("TrackMgr.LoadTrack: the last road piece " + url + " has " + edges.Length + " box colliders, not two; no road edges and no racing camera");
            return;
        }
        leftTrackBC = edges[0].Offset.X < 0 ? edges[0] : edges[1];
        rightTrackBC = ReferenceEquals(leftTrackBC, edges[0]) ? edges[1] : edges[0];
        if (MapMgr.inst is { IsAlive: true } map)
        {
            cameraForRacing = map.SetRacingMapCamera();
            if (cameraForRacing is not null && cameraForRacing.IsAlive)
                cameraForRacing.SetRacingCamera();
        }
    }

    /// <summary>
    /// Loads one car (or item, or the finish marker) from <paramref name="carUrl"/> into its group and
    /// configures it; kind 0 becomes <see cref="player"/>, kind 1 <see cref="otherPlayer"/>.
    /// </summary>
    public void LoadCar(int baseId, string carUrl, int carType, Vector3 initPos, float maxSpeed, float accelerationTime,
        float maxHp, float mass, float harm, int direction, float approachSpeed, int approachDis)
    {
        void Place(ObjectTemplate? template)
        {
            if (!IsAlive)
                return;
            var car = template?.Instantiate();
            if (car is null)
            {
                Log.Error("TrackMgr.LoadCar: the car " + carUrl + " (kind " + carType + ") could not be made");
                return;
            }
            var groupName = carType is 0 or 1 ? PlayerGroup : NpcGroup;
            var group = Root?.Find(groupName);
            if (group is null)
            {
                Log.Error("TrackMgr.LoadCar: the racing scene has no \"" + groupName + "\" group; " + carUrl + " is dropped");
                EngineObject.DestroyImmediate(car);
                return;
            }
            car.Transform.SetParent(group, true);
            var mgr = car.GetComponent<CarMgr>();
            if (mgr is null)
            {
                Log.Warning("TrackMgr.LoadCar: " + carUrl + " carries no CarMgr; it stays unconfigured");
                return;
            }
            if (carType == 1)
                otherPlayer = mgr;
            else if (carType == 0)
                player = mgr;
            mgr.ConfigCar(baseId, carType, initPos, maxSpeed, accelerationTime, maxHp, mass, harm, direction, approachSpeed, approachDis);
        }

        if (CachedCar(carUrl) is { } known)
        {
            Place(known);
            return;
        }
        LoadTemplate(carUrl, "LoadCar", template =>
        {
            Remember(carUrl, template);
            Place(template);
        });
    }

    /// <summary>
    /// Loads the car template at <paramref name="carUrl"/> without placing a car, so that later
    /// <see cref="LoadCar"/> calls for it place their car at once, on the step that asks.
    /// </summary>
    public void PreloadCar(string carUrl)
    {
        if (CachedCar(carUrl) is null)
            LoadTemplate(carUrl, "PreloadCar", template => Remember(carUrl, template));
    }

    /// <summary>Whether the car template at <paramref name="carUrl"/> is at hand (loaded before).</summary>
    public bool IsCarLoaded(string carUrl) => CachedCar(carUrl) is not null;

    private ObjectTemplate? CachedCar(string? url) =>
        url is not null && m_carTemplates.TryGetValue(url, out var t) && t.IsAlive ? t : null;

    private void Remember(string url, ObjectTemplate? template)
    {
        if (template is not null && IsAlive)
            m_carTemplates[url] = template;
    }

    private static void LoadTemplate(string url, string operation, Action<ObjectTemplate?> done)
    {
        var loader = Managers.Bundles;
        if (loader is null || string.IsNullOrWhiteSpace(url))
        {
            Log.Error("TrackMgr." + operation + ": " + (loader is null ? "no resource manager to load " + url : "no template URI given"));
            return;
        }
        Util.ParseBundleAssetURI(url, out var abName, out var assetName);
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
        {
            var template = objs is { Length: > 0 } ? objs[0] as ObjectTemplate : null;
            if (template is null)
                Log.Error("TrackMgr." + operation + ": " + url + " did not load as an object template");
            done(template);
        });
    }

    // Lua writes the tuning fields directly; a value that would wreck the arithmetic is put back to its
    // default with one log line, and the race goes on.
    private void CheckTuning()
    {
        Fix(ref trackWidth, 1024, nameof(trackWidth), positive: true);
        Fix(ref trackHeight, 1024, nameof(trackHeight), positive: true);
        Fix(ref moveLRRate, 1, nameof(moveLRRate));
        Fix(ref expediteCarY, 4, nameof(expediteCarY));
        Fix(ref expediteDownSpeed, 2, nameof(expediteDownSpeed), nonNegative: true);
        Fix(ref fireWidth, 1, nameof(fireWidth), nonNegative: true);
        Fix(ref fireHeight, 8, nameof(fireHeight), nonNegative: true);
        Fix(ref fireHarm, 500, nameof(fireHarm), nonNegative: true);
        Fix(ref speed, 0, nameof(speed));
        Fix(ref screenViewHeight, ViewHeight(trackWidth), nameof(screenViewHeight), nonNegative: true);
        Fix(ref colliderSpeedParam, 0, nameof(colliderSpeedParam), nonNegative: true);
        Fix(ref collisionOffset, 0.3f, nameof(collisionOffset), nonNegative: true);
        Fix(ref limitY, 3, nameof(limitY), nonNegative: true);
        Fix(ref AISpeed, 2, nameof(AISpeed), nonNegative: true);
        Fix(ref AIDis, 10, nameof(AIDis), nonNegative: true);
        Fix(ref outfitSpeedX, 3, nameof(outfitSpeedX), nonNegative: true);
        Fix(ref outfitSpeedY, 10, nameof(outfitSpeedY));
    }

    private static void Fix(ref float value, float fallback, string name, bool nonNegative = false, bool positive = false)
    {
        if (float.IsFinite(value) && !(nonNegative && value < 0) && !(positive && value <= 0))
            return;
        Log.Warning("TrackMgr." + name + " = " + value + " is not usable; it goes back to " + fallback);
        value = fallback;
    }
}
