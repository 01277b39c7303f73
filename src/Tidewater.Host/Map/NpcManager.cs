using System.Collections;
using System.Numerics;
using System.Text.Json;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Map;

/// <summary>
/// The traffic of a city map: makes NPCs from <see cref="NpcObj"/> with four directional sprite models
/// and sets them moving along paths the Lua city script supplies; switches their lights at night.
/// </summary>
public class NpcManager : Behaviour, ICarLightSwitch
{
    /// <summary>Render queue of a directional model's sprite.</summary>
    public const int ModelRenderQueue = 3050;

    /// <summary>Render queue of the objects tagged <see cref="CarLightTag"/> inside a model.</summary>
    public const int TaggedLightRenderQueue = 3060;

    public const string CarLightTag = "CarLight";

    /// <summary>Prefix of the model template URIs; the NPC name and "_" + direction follow.</summary>
    public const string ModelUriPrefix = "Model/Npc/npc@";

    internal static readonly string[] Directions = ["LU", "LD", "RU", "RD"];

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>The base NPC object (carries an <see cref="NpcController"/>); copied for each NPC.</summary>
    public SceneObject? NpcObj;

    private SceneObject? NPC;
    private List<SceneObject>? carLights;
    private int showCarLight;

    /// <summary>The JSON wrapper an array is parsed through.</summary>
    public sealed class Pack<T>
    {
        public T? data;
    }

    /// <summary>Whether lights are on (1) or off (0) for models loaded from now on.</summary>
    public int ShowCarLight => showCarLight;

    /// <summary>The NPC created last, or null.</summary>
    public SceneObject? GetNpcObj() => NPC is not null && NPC.IsAlive ? NPC : null;

    /// <summary>
    /// Makes one NPC named <paramref name="npcName"/> at the first point of the JSON path
    /// <paramref name="posTableJson"/> (an array of {"x","y","z"}) and starts it moving at
    /// <paramref name="speed"/> units per second, waiting <paramref name="cd"/> minutes at the end.
    /// A path that does not parse or has fewer than two usable points is logged and no NPC is made.
    /// </summary>
    public void CreateNpc(string npcName, string posTableJson, int len, float speed, int cd)
    {
        var points = ReadPath(npcName, posTableJson);
        if (points is null)
            return;
        if (NpcObj is null || !NpcObj.IsAlive)
        {
            Log.Warning($"NpcManager.CreateNpc: no NpcObj to make \"{npcName}\" from");
            return;
        }
        if (!float.IsFinite(speed) || speed < 0)
        {
            Log.Warning($"NpcManager.CreateNpc: \"{npcName}\" has speed {speed}; the NPC is skipped");
            return;
        }
        var npc = SceneObject.Instantiate(NpcObj, Transform);
        npc.Name = npcName ?? string.Empty;
        npc.Transform.Position = points[0];
        npc.Transform.Rotation = Quaternion.Identity;
        npc.SetActive(true);
        foreach (var dir in Directions)
            SetModel(ModelUriPrefix + npcName + "_" + dir, npc, dir, true);
        NPC = npc;
        var controller = npc.GetComponent<NpcController>();
        if (controller is null)
        {
            Log.Warning($"NpcManager.CreateNpc: NpcObj has no NpcController; \"{npcName}\" stands still");
            return;
        }
        controller.NpcMoveStart(points, speed, cd);
    }

    private static Vector3[]? ReadPath(string? npcName, string? json)
    {
        Vector3[]? points;
        try
        {
            points = ParseJson<Vector3[]>(json ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"NpcManager.CreateNpc: the path of \"{npcName}\" is not a JSON array of points ({e.Message}): {Clip(json)}; the NPC is skipped");
            return null;
        }
        if (points is null || points.Length < 2)
        {
            Log.Warning($"NpcManager.CreateNpc: the path of \"{npcName}\" has {(points is null ? "no" : points.Length.ToString())} point(s), two are needed: {Clip(json)}; the NPC is skipped");
            return null;
        }
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                Log.Warning($"NpcManager.CreateNpc: the path of \"{npcName}\" has a point that is not finite ({p}); the NPC is skipped");
                return null;
            }
        }
        return points;
    }

    private static string Clip(string? s) => s is null ? "(nil)" : s.Length <= 120 ? s : s[..120] + "...";

    /// <summary>
    /// Loads the model template at <paramref name="url"/> under <paramref name="npc"/>, named
    /// <paramref name="name"/>, hidden; its tagged lights follow the stored light switch.
    /// </summary>
    public void SetModel(string url, SceneObject npc, string name, bool autoBundle)
    {
        url ??= string.Empty;
        if (!AppConst.LuaBundleMode)
        {
            var direct = Util.LoadAsset<ObjectTemplate>(url, null, "BundleResources");
            if (direct is not null)
                PlaceModel(direct, npc, name);
            else
                Log.Warning("NpcManager.SetModel: no model template at " + url);
            return;
        }
        var loader = Managers.Bundles;
        if (loader is null)
        {
            Log.Warning("NpcManager.SetModel: no resource manager to load " + url);
            return;
        }
        Util.ParseBundleAssetURI(url, out var abName, out var assetName);
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
        {
            if (npc is null || !npc.IsAlive)
                return;
            if (objs is not { Length: > 0 } || objs[0] is not ObjectTemplate template)
            {
                Log.Warning("NpcManager.SetModel: no model template at " + url + "; direction " + name + " shows nothing");
                return;
            }
            PlaceModel(template, npc, name);
        });
    }

    private void PlaceModel(ObjectTemplate template, SceneObject npc, string name)
    {
        var model = template.Instantiate(npc.Transform);
        if (model is null)
            return;
        model.Name = name;
        model.Transform.LocalPosition = Vector3.Zero;
        var sr = model.GetComponent<SpriteRenderer>();
        if (sr is not null)
            sr.Material.RenderQueue = ModelRenderQueue;
        // The lights are the model's active objects, so they are gathered before the model is hidden.
        var parts = model.GetComponentsInChildren<Transform>();
        model.SetActive(false);
        foreach (var t in parts)
        {
            var o = t.SceneObject;
            if (!o.CompareTag(CarLightTag))
                continue;
            o.SetActive(showCarLight == 1);
            var light = o.GetComponent<SpriteRenderer>();
            if (light is not null)
                light.Material.RenderQueue = TaggedLightRenderQueue;
            (carLights ??= new List<SceneObject>()).Add(o);
        }
        // A model that arrives after its leg began would otherwise stay hidden until the next leg.
        var controller = npc.GetComponent<NpcController>();
        if (controller is not null && controller.CurrDirection == name && controller.MovePointList is not null)
            controller.ChangeDirection(controller.CurrPoint, controller.NextPoint);
    }

    /// <summary>Lights on (1) or off (anything else): stored for later models and applied to every light that still exists.</summary>
    public void SetCarLight(int value)
    {
        showCarLight = value;
        if (carLights is null)
            return;
        carLights.RemoveAll(o => o is null || !o.IsAlive);
        foreach (var o in carLights)
            o.SetActive(value == 1);
    }

    /// <summary>
    /// Reads <paramref name="json"/> as <typeparamref name="T"/>: "null" gives null for class types; a list
    /// or array type is read through the <see cref="Pack{T}"/> wrapper; anything else directly.
    /// </summary>
    public static T? ParseJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json == "null" && !typeof(T).IsValueType)
            return default;
        if (typeof(IList).IsAssignableFrom(typeof(T)))
        {
            var pack = JsonSerializer.Deserialize<Pack<T>>("{\"data\":" + json + "}", s_json);
            return pack is null ? default : pack.data;
        }
        return JsonSerializer.Deserialize<T>(json, s_json);
    }
}
