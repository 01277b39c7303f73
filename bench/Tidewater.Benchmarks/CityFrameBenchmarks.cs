/*
 * Builds a whole scene in Setup and then times single fixed steps of the engine loop over it.
 * Setup makes the services and the loop current, installs the renderer, adds the camera, sprites,
 * buildings, traffic and shows, and then steps 300 frames so that timing begins with everything in
 * motion. The scene is not rebuilt between operations: each call of Frame goes on from the state
 * the last one left. All positions are drawn from one seeded generator in a fixed order, so equal
 * parameters give an equal layout, and an extra draw anywhere moves whatever is placed after it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Application;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Effects;
using Tidewater.Host.Framework;
using Tidewater.Host.Map;
using Tidewater.Host.Resources;

namespace Tidewater.Benchmarks;

/// <summary>
/// One engine frame of a city scene on the CPU (update, cull, sort and batch into the headless backend,
/// no rasterising): the decoration sprites of the parameter, 40 stacked buildings of four storeys and a
/// roof, 200 traffic NPCs of the traffic manager (four directional models with fades and headlights each)
/// driving long paths, and 4 running fireworks shows (groups, flip-books, effect scale). One operation =
/// one frame.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[TimeGoal("city frame: 1,000 sprites, 40 buildings, 200 traffic NPCs, 4 effects ≤ 2 ms", nameof(Frame), Params = "Sprites=1000&BuildingColliders=True", MaxNs = 2_000_000)]
[TimeGoal("city frame, 4,000 sprites (figure)", nameof(Frame), Params = "Sprites=4000&BuildingColliders=True")]
[AllocationGoal("city frame without building colliders: traffic and effects add nothing to the engine's ≤ 1 KB", nameof(Frame), Params = "Sprites=1000&BuildingColliders=False", MaxBytes = 1024)]
[AllocationGoal("city frame with building colliders: their physics step adds nothing to the engine's ≤ 1 KB", nameof(Frame), Params = "Sprites=1000&BuildingColliders=True", MaxBytes = 1024)]
public class CityFrameBenchmarks
{
    /// <summary>
    /// Each show gets three groups of two flip-books, so 4 shows make 4 × 3 × 2 = 24 animated
    /// sprites; the 40 buildings add 6 renderers each, 240 in all.
    /// </summary>
    private const int Buildings = 40, Npcs = 200, Shows = 4;

    private string _dataDir = "";
    private AppServices _services = null!;
    private EngineLoop _loop = null!;
    private RenderSystem _render = null!;

    [Params(1_000, 4_000)]
    public int Sprites { get; set; }

    /// <summary>With the hit polygons of the buildings, so the frame runs a physics step over them.</summary>
    [Params(true, false)]
    public bool BuildingColliders { get; set; }

    /// <summary>Answers template loads at once from a table, as a warm bundle cache would.</summary>
    private sealed class Templates : IBundleAssetLoader
    {
        /// <summary>
        /// Keyed by the asset name alone, such as "npc@car_LU"; the bundle name plays no part in a
        /// lookup.
        /// </summary>
        public readonly Dictionary<string, EngineObject> Assets = new(StringComparer.OrdinalIgnoreCase);

        /// <summary>
        /// Calls back before it returns, so a model is there in the same frame that asked for it.
        /// Only the first name is looked up, so the array must hold at least one, and an unknown
        /// name is answered with null rather than an empty array.
        /// </summary>
        public void LoadAsset(string abName, string[] assetNames, AssetKind kind, Action<EngineObject[]?> done) =>
            done(Assets.TryGetValue(assetNames[0], out var a) ? [a] : null);

        /// <summary>
        /// Nothing to release: the templates stay in the table for the whole run.
        /// </summary>
        public void UnloadAssetBundle(string abName, bool isThorough) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("tidewater-bench-").FullName;
        _services = new AppServices(_dataDir);
        _services.SetScreen(1280, 720, 96f);
        AppServices.Current = _services;
        _loop = new EngineLoop();
        _loop.MakeCurrent();
        _render = RenderSystem.Install(_loop, new HeadlessGraphicsBackend(1280, 720) { RasterizeScreen = false });

        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 8f;

        // Eight separate textures, so the renderer cannot put the whole scene into batches of a
        // single one.
        var sprites = Enumerable.Range(0, 8).Select(i =>
        {
            var t = new Texture2D(16, 16) { Name = $"t{i}" };
            t.Fill(new Color(i / 8f, 0.5f, 1f - i / 8f, 1f));
            t.Apply();
            return new Sprite(t, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        }).ToArray();
        var rng = new Random(7);
        // Spreads objects evenly over 45 × 39 units around the origin. The camera's half height of
        // 8 shows 16 units by 16 × 1280 / 720 = 28.4, about 455 of 1,755 square units, so roughly
        // a quarter of the objects are in view and the rest exercise culling.
        Vector3 Anywhere() => new((rng.NextSingle() - 0.5f) * 45f, (rng.NextSingle() - 0.5f) * 39f, 0);

        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject($"decor{i}");
            o.Transform.Position = Anywhere();
            var r = o.AddComponent<SpriteRenderer>();
            // 8 sprites and 5 sorting orders share no factor, so i runs through all 40 pairs
            // before repeating; 1,000 sprites put 25 on each pair.
            r.Sprite = sprites[i % sprites.Length];
            r.SortingOrder = i % 5;
        }

        // Parsed once and instantiated for each building. The "$obj" entries point the building's
        // fields at its own children by name, so renaming a child means changing its reference
        // too. Only the bottom storey carries a collider.
        var shop = ObjectTemplate.Parse("""
            { "name": "Shop", "components": [ { "type": "BuildingItem", "fields": {
                "building_bottom": { "$obj": "bottom" }, "building_roof": { "$obj": "roof" } } } ],
              "children": [
                { "name": "bottom", "components": [ { "type": "SpriteRenderer" }, { "type": "PolygonCollider2D" } ] },
                { "name": "middle1", "transform": { "position": [0, 1, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
                { "name": "middle2", "transform": { "position": [0, 1.5, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
                { "name": "middle3", "transform": { "position": [0, 2, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
                { "name": "middle4", "transform": { "position": [0, 2.5, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
                { "name": "roof", "transform": { "position": [0, 3, 0] }, "components": [ { "type": "SpriteRenderer" } ] } ] }
            """, "shop");
        for (int i = 0; i < Buildings; i++)
        {
            var b = shop.Instantiate()!;
            b.Transform.Position = Anywhere();
            // The template names no sprites, so they are set on the instance; one building uses
            // the same sprite for all its parts.
            foreach (var r in b.GetComponentsInChildren<SpriteRenderer>())
                r.Sprite = sprites[(i + 3) % sprites.Length];
            // Both parameter values start from the same template, and the collider is taken off
            // again here. It is destroyed at once, so no physics step in the warm-up or the
            // measurement sees it.
            if (!BuildingColliders)
                foreach (var c in b.GetComponentsInChildren<PolygonCollider2D>())
                    EngineObject.DestroyImmediate(c);
        }

        var templates = new Templates();
        // The table is still empty when it is registered; the loop below fills it before the first
        // NPC is created.
        AppFacade.Instance.AddManager(ManagerName.Resource, templates);
        foreach (var d in new[] { "LU", "LD", "RU", "RD" })
        {
            var model = ObjectTemplate.Parse("""
                { "name": "m", "components": [ { "type": "SpriteRenderer" }, { "type": "FadeInAndFadeOut" } ],
                  "children": [ { "name": "lamp", "tag": "CarLight", "components": [ { "type": "SpriteRenderer" } ] } ] }
                """, "car_" + d);
            // One model per driving direction, told apart by the suffix. CreateNpc below is given
            // only "car", so these keys have to keep that prefix.
            templates.Assets["npc@car_" + d] = model;
        }
        var trafficRoot = new SceneObject("traffic");
        var mgr = trafficRoot.AddComponent<NpcManager>();
        var npcBase = new SceneObject("npcBase");
        npcBase.Transform.SetParent(trafficRoot.Transform);
        // Switched off before the controller is added, so the prototype does not drive around as
        // one more NPC.
        npcBase.SetActive(false);
        npcBase.AddComponent<NpcController>();
        mgr.NpcObj = npcBase;
        mgr.SetCarLight(1);
        for (int i = 0; i < Npcs; i++)
        {
            // Long zig-zag paths: legs of several seconds in all four directions, no end in the run.
            var points = new List<string>();
            var p = Anywhere();
            for (int k = 0; k < 40; k++)
            {
                // Invariant formatting keeps the decimal point; a culture that writes 1,5 would
                // break the JSON.
                points.Add(FormattableString.Invariant($"{{\"x\":{p.X},\"y\":{p.Y},\"z\":0}}"));
                // The legs repeat as (6, 4), (-5, 4), (6, -3), (-5, -3), one towards each
                // diagonal, so all four directions occur. Four legs add up to only (2, 2), which
                // keeps the path compact: its 40th point lies (25, 23) from its first.
                p += new Vector3(k % 2 == 0 ? 6 : -5, k % 4 < 2 ? 4 : -3, 0);
            }
            mgr.CreateNpc("car", "[" + string.Join(",", points) + "]", points.Count, 1.2f, 0);
            // Has to follow its CreateNpc directly, as it fetches the NPC just made. Inactive
            // children are included so that parts not shown at the moment get a sprite too.
            foreach (var r in mgr.GetNpcObj()!.GetComponentsInChildren<SpriteRenderer>(true))
                r.Sprite = sprites[i % sprites.Length];
        }

        for (int s = 0; s < Shows; s++)
        {
            var show = new SceneObject("show" + s);
            // Stays inactive while its groups and intervals are filled in; the SetActive(true) at
            // the end starts it complete.
            show.SetActive(false);
            show.Transform.Position = Anywhere();
            var groups = new SceneObject[3];
            for (int g = 0; g < 3; g++)
            {
                groups[g] = new SceneObject("group" + g);
                groups[g].Transform.SetParent(show.Transform);
                for (int f = 0; f < 2; f++)
                {
                    var fw = new SceneObject("fw" + f);
                    fw.Transform.SetParent(groups[g].Transform);
                    var r = fw.AddComponent<SpriteRenderer>();
                    var anim = fw.AddComponent<Anim>();
                    anim.animRenderer = r;
                    anim.SpriteArray = sprites;
                }
            }
            var fm = show.AddComponent<FireworksManager>();
            fm.fireworksesGroup = groups;
            fm.groupInterval = 0.5f;
            fm.totleInterval = 1f;
            show.AddComponent<EffectScale>().Scale = new Vector3(1.5f, 1.5f, 1);
            show.SetActive(true);
        }
        // Past the fade-ins and the first leg changes.
        for (int i = 0; i < 300; i++) _loop.Step(1.0 / 60.0);
    }

    /// <summary>
    /// The printed count shows whether the timed frames really drew something. The services are
    /// disposed before their data directory is deleted.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// sprites drawn in the last frame: {_render.LastFrameDrawCount}");
        _services.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// The step is a fixed 1/60 s, so the simulated time does not depend on how fast the machine
    /// runs. Returning the draw count gives BenchmarkDotNet a result to consume.
    /// </summary>
    [Benchmark]
    public int Frame()
    {
        _loop.Step(1.0 / 60.0);
        return _render.LastFrameDrawCount;
    }
}
