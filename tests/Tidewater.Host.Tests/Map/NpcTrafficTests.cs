/*
 * Covers city traffic from CreateNpc's JSON path to the walking NPC: the model chosen for each
 * leg, fading, the wait before a new round, and car lights. The constructor builds an NpcManager
 * with an inactive prototype NPC, and Models registers one template per direction. A test then
 * creates an NPC, steps frames and reads its NpcController and whichever direction model is
 * active. Parsing and choice of direction are also tested directly, without a walking NPC.
 */
using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;

namespace Tidewater.Host.Tests.Map;

public sealed class NpcTrafficTests : IDisposable
{
    /// <summary>
    /// The tests read the fade from the root sprite's alpha. The lamp is found by its CarLight tag,
    /// not by its name.
    /// </summary>
    private const string Model = """
        { "name": "model", "components": [ { "type": "SpriteRenderer" }, { "type": "FadeInAndFadeOut" } ],
          "children": [
            { "name": "lamp", "tag": "CarLight", "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "night_glow", "components": [ { "type": "SpriteRenderer" } ] } ] }
        """;

    private readonly CityLifeFixture _f = new();
    private readonly NpcManager _mgr;

    public NpcTrafficTests()
    {
        var root = new SceneObject("traffic");
        _mgr = root.AddComponent<NpcManager>();
        // The prototype stays a child of the manager, so a manager without any NPC has exactly one
        // child. It is switched off before the controller is added.
        var npcBase = new SceneObject("npcBase");
        npcBase.Transform.SetParent(root.Transform);
        npcBase.SetActive(false);
        npcBase.AddComponent<NpcController>();
        _mgr.NpcObj = npcBase;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A direction left out of the list has no template, which is how a test sets up a missing
    /// model.
    /// </summary>
    private void Models(string npc, params string[] directions)
    {
        foreach (var d in directions)
            _f.AddTemplate(NpcManager.ModelUriPrefix + npc + "_" + d, Model);
    }

    /// <summary>
    /// Numbers are written in the invariant culture, because a decimal comma would break the JSON.
    /// Path((0, 0), (2, 2)) gives two objects with x, y and a z of 0.
    /// </summary>
    private static string Path(params (float X, float Y)[] points) =>
        "[" + string.Join(",", points.Select(p => FormattableString.Invariant($"{{\"x\":{p.X},\"y\":{p.Y},\"z\":0}}"))) + "]";

    /// <summary>
    /// An NPC has one child per direction, so the active child is the model on show; null means
    /// that the NPC cannot be seen.
    /// </summary>
    private static SceneObject? Shown(SceneObject npc) =>
        npc.Transform.GetChildren().Select(t => t.SceneObject).FirstOrDefault(o => o.ActiveSelf);

    /// <summary>
    /// Rising x gives R and falling x gives L; rising y gives U and falling y gives D. If either
    /// coordinate is unchanged, the previous direction is returned as it was, even when it is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 2, "", "RU")]
    [InlineData(3, 2, 3, 5, "RU", "RU")]   // equal x keeps the direction
    [InlineData(3, 2, 0, 2, "LD", "LD")]   // equal y keeps it too
    [InlineData(3, 0, 1, 4, "", "LU")]
    [InlineData(3, 4, 1, 0, "RU", "LD")]
    [InlineData(0, 4, 1, 0, "LU", "RD")]
    [InlineData(2, 2, 2, 2, "", "")]
    public void The_direction_follows_the_signs_of_the_leg(float x0, float y0, float x1, float y1, string before, string expected) =>
        Assert.Equal(expected, NpcController.DirectionOf(new Vector3(x0, y0, 0), new Vector3(x1, y1, 0), before));

    [Fact]
    public void A_path_is_walked_with_the_model_of_each_leg_fading_in_first_and_out_on_the_last_leg()
    {
        Models("car", "LU", "LD", "RU", "RD");
        // The first leg rises on both axes and needs RU; the second goes on to the right but down
        // and needs RD.
        _mgr.CreateNpc("car", Path((0, 0), (2, 2), (4, 0)), 3, 4f, 1);
        var npc = _mgr.GetNpcObj()!;
        var c = npc.GetComponent<NpcController>()!;
        Assert.Equal(["LU", "LD", "RU", "RD"], npc.Transform.GetChildren().Select(t => t.SceneObject.Name));

        var first = Shown(npc)!;
        Assert.Equal("RU", first.Name);
        Assert.True(first.GetComponent<FadeInAndFadeOut>()!.IsFadeIn);
        // Checked before any frame has run: the model starts fully transparent, so the NPC does
        // not pop into view.
        Assert.Equal(0f, first.GetComponent<SpriteRenderer>()!.Material.Color.a);

        var log = new List<(int Index, string Dir, bool FadeOut)>();
        // The cap of 200 frames makes a stalled NPC fail the assertions below instead of looping
        // for ever.
        for (int i = 0; i < 200 && !(c.Index == 2 && c.MoveEnd); i++)
        {
            _f.Frames(1);
            var shown = Shown(npc);
            // An entry is added only when the index or the model changes, so the fade-out flag is
            // the one seen in the first frame of each step.
            if (shown is not null && (log.Count == 0 || log[^1].Index != c.Index || log[^1].Dir != shown.Name))
                log.Add((c.Index, shown.Name, shown.GetComponent<FadeInAndFadeOut>()!.IsFadeOut));
        }
        // 0→1, then the zero-length 1→1 step, then 1→2, which ends at the last point and fades out.
        Assert.Equal([(0, "RU", false), (1, "RU", false), (2, "RD", true)], log.Select(l => (l.Index, l.Dir, l.FadeOut)).Distinct());
        Assert.Equal(new Vector3(4, 0, 0), npc.Transform.Position);
        var last = npc.Transform.Find("RD")!.GetComponent<SpriteRenderer>()!;
        // The fade-out starts with the last leg but is not over on arrival, so some alpha must be
        // left.
        Assert.InRange(last.Material.Color.a, 0.3f, 1f);
    }

    /// <summary>
    /// One unit of cd is 60 seconds of frame time, so a cd of 2 waits 120. The 400-second limit
    /// leaves room for the longest wait and the walk.
    /// </summary>
    [Theory]
    [InlineData(2, 120.0)]
    [InlineData(1, 60.0)]
    [InlineData(0, 0.0)]
    public void After_the_last_point_the_npc_waits_cd_minutes_of_game_time_hidden_then_starts_over(int cd, double wait)
    {
        Models("walker", "LU", "LD", "RU", "RD");
        _mgr.CreateNpc("walker", Path((0, 0), (1, 1)), 2, 10f, cd);
        var npc = _mgr.GetNpcObj()!;
        var c = npc.GetComponent<NpcController>()!;
        const double dt = 0.1;
        double t = 0, arrived = -1, restarted = -1;
        while (t < 400 && restarted < 0)
        {
            _f.Frames(1, dt);
            t += dt;
            if (arrived < 0 && c.Index == 1 && c.MoveEnd)
                arrived = t;
            else if (arrived >= 0 && c.Index == 0 && Shown(npc) is not null)
                restarted = t;
        }
        Assert.True(arrived > 0, "the walker never reached the end of its path");
        // Time is sampled once per frame, so the restart may be seen up to one step late. With a
        // cd of 0 it is noticed in the frame after arrival, a difference of 0.1. The 1e-6 absorbs
        // rounding in the summed steps.
        Assert.InRange(restarted - arrived, wait - 1e-6, wait + dt + 1e-6);
        Assert.Equal(Vector3.Zero, npc.Transform.Position);
    }

    [Fact]
    public void A_negative_cd_waits_for_ever()
    {
        Models("walker", "RU");
        _mgr.CreateNpc("walker", Path((0, 0), (1, 1)), 2, 10f, -1);
        var npc = _mgr.GetNpcObj()!;
        // This is 300 seconds, far longer than the short walk, and the NPC must still stand unseen
        // at its last point.
        _f.Frames(3000, 0.1);
        Assert.Null(Shown(npc));
        Assert.Equal(new Vector3(1, 1, 0), npc.Transform.Position);
    }

    [Fact]
    public void Lights_switched_on_before_any_npc_are_stored_and_later_models_follow_the_map_root()
    {
        // No NPC exists yet, so the manager must remember the setting and apply it to models
        // created later.
        _mgr.SetCarLight(1);
        Models("car", "LU", "LD", "RU", "RD");
        _mgr.CreateNpc("car", Path((0, 0), (2, 2)), 2, 1f, 1);
        // Passing true includes inactive objects, which is needed because only one direction is
        // shown at a time. Four models give four lamps, and ActiveSelf reads a lamp's own switch
        // even under a hidden model.
        var lamps = _mgr.GetNpcObj()!.GetComponentsInChildren<Transform>(true).Where(t => t.SceneObject.Tag == "CarLight").Select(t => t.SceneObject).ToArray();
        Assert.Equal(4, lamps.Length);
        Assert.All(lamps, l => Assert.True(l.ActiveSelf));
        Assert.All(lamps, l => Assert.Equal(NpcManager.TaggedLightRenderQueue, l.GetComponent<SpriteRenderer>()!.Material.RenderQueue));

        // The mapObj sits on the manager's own object, so a day or night change on the map root
        // has to reach the traffic and override the earlier SetCarLight.
        var root = _mgr.SceneObject.AddComponent<mapObj>();
        root.SetDayOrNight(false);
        Assert.Equal(0, _mgr.ShowCarLight);
        Assert.All(lamps, l => Assert.False(l.ActiveSelf));
        root.SetDayOrNight(true);
        Assert.All(lamps, l => Assert.True(l.ActiveSelf));
    }

    [Fact]
    public void A_missing_model_leaves_its_direction_empty_and_the_npc_moves_on()
    {
        // RU, the direction of the first leg, is missing. The NPC must walk that leg unseen and
        // appear with RD on the second.
        Models("van", "LU", "LD", "RD");
        _mgr.CreateNpc("van", Path((0, 0), (2, 2), (4, 0)), 3, 5f, 1);
        var npc = _mgr.GetNpcObj()!;
        Assert.True(_f.Log.Contains(LogLevel.Warning, "npc@van_RU"));
        Assert.Null(Shown(npc));
        _f.Frames(40);
        Assert.Equal("RD", Shown(npc)?.Name);
    }

    /// <summary>
    /// The rows fail at different stages: no list at all, text that is not JSON, the wrong shape, a
    /// single point that gives no leg to walk, and coordinates or points that are not finite
    /// numbers.
    /// </summary>
    public static TheoryData<string> BadPaths => new()
    {
        "null",
        "",
        "not json",
        "{\"x\":1}",
        "[1, 2]",
        "[{\"x\":1,\"y\":2,\"z\":0}]",
        "[{\"x\":\"a\",\"y\":2,\"z\":0},{\"x\":1,\"y\":1,\"z\":0}]",
        "[{\"x\":NaN,\"y\":2,\"z\":0},{\"x\":1,\"y\":1,\"z\":0}]",
        "[{\"x\":1e999,\"y\":2,\"z\":0},{\"x\":1,\"y\":1,\"z\":0}]",
        "[null, null]",
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_bad_path_is_logged_and_skips_only_that_npc(string json)
    {
        Models("car", "LU", "LD", "RU", "RD");
        _mgr.CreateNpc("bad", json, 0, 1f, 1);
        Assert.Null(_mgr.GetNpcObj());
        Assert.True(_f.Log.Contains(LogLevel.Warning, "the NPC is skipped"));
        // The one child is the prototype, so the refused NPC left no object behind.
        Assert.Single(_mgr.Transform.GetChildren());

        _mgr.CreateNpc("car", Path((0, 0), (1, 1)), 2, 1f, 1);
        Assert.Equal("car", _mgr.GetNpcObj()?.Name);
    }

    /// <summary>
    /// Coordinates missing from the JSON become zero, so {"y":5} reads as (0, 5, 0).
    /// </summary>
    [Fact]
    public void ParseJson_reads_null_arrays_lists_and_plain_values()
    {
        Assert.Null(NpcManager.ParseJson<Vector3[]>("null"));
        Assert.Equal([new Vector3(1, 2, 3)], NpcManager.ParseJson<Vector3[]>("[{\"x\":1,\"y\":2,\"z\":3}]")!);
        Assert.Equal([new Vector3(0, 5, 0)], NpcManager.ParseJson<List<Vector3>>("[{\"y\":5}]")!);
        Assert.Equal(new Vector3(4, 0, 1), NpcManager.ParseJson<Vector3>("{\"x\":4,\"z\":1}"));
    }

    [Fact]
    public void A_fade_in_from_zero_takes_about_two_seconds()
    {
        Models("car", "RU");
        _mgr.CreateNpc("car", Path((0, 0), (100, 100)), 2, 1f, 1);
        var model = _mgr.GetNpcObj()!.Transform.Find("RU")!;
        var fade = model.SceneObject.GetComponent<FadeInAndFadeOut>()!;
        var sr = model.SceneObject.GetComponent<SpriteRenderer>()!;
        // Fifty frames bring the alpha to about a half; sixty more pass the end, where IsFadeIn
        // must switch itself off.
        _f.Frames(50);
        Assert.InRange(sr.Material.Color.a, 0.45f, 0.55f);
        Assert.True(fade.IsFadeIn);
        _f.Frames(60);
        Assert.False(fade.IsFadeIn);
    }
}
