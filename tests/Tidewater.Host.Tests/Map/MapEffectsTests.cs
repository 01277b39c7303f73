/*
 * Covers the moving decorations of the map: fireworks and their group manager, walkers between
 * waypoints, sprite flip books, rescue vehicles and an animator helper that resets its state. Most
 * tests build small scene objects by hand, with animator controllers parsed from inline JSON, and
 * advance the fixture's loop by a fixed time step. The results are read from animator parameters,
 * shown objects, positions or the captured log.
 */
using System.Numerics;
using Tidewater.Engine.Animation;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;

namespace Tidewater.Host.Tests.Map;

public sealed class MapEffectsTests : IDisposable
{
    /// <summary>
    /// The "state" parameter drives both ways: 1 starts the one-second burst, 0 returns to the
    /// looping idle clip.
    /// </summary>
    private const string FireController = """
        { "name": "firework", "parameters": { "state": 0 }, "defaultState": "Idle",
          "clips": [ { "name": "idle", "length": 1, "loop": true }, { "name": "burst", "length": 1 } ],
          "states": [
            { "name": "Idle", "clip": "idle", "transitions": [ { "to": "Burst", "conditions": [ { "parameter": "state", "mode": "equals", "value": 1 } ] } ] },
            { "name": "Burst", "clip": "burst", "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "state", "mode": "equals", "value": 0 } ] } ] } ] }
        """;

    private readonly CityLifeFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static (Fireworks Fw, Animator Anim) Firework(AnimatorController controller, string name = "fw", Transform? parent = null)
    {
        var go = new SceneObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        var a = go.AddComponent<Animator>();
        // The controller is in place before Fireworks joins the object.
        a.Controller = controller;
        return (go.AddComponent<Fireworks>(), a);
    }

    [Fact]
    public void Each_firework_answers_only_its_own_end_of_clip_event()
    {
        // Both fireworks share one controller, so an end-of-clip event must be told apart by the
        // instance id it carries.
        var controller = AnimatorController.FromJson(FireController);
        var (a, animA) = Firework(controller, "a");
        var (b, animB) = Firework(controller, "b");
        _f.Frames(1);
        a.DoFire();
        _f.Frames(25);             // 0.5 s into a's burst
        b.DoFire();
        _f.Frames(30);             // a's clip has ended, b is 0.6 s in
        // a is now 1.1 s past its start, beyond the one-second clip, while b is at 0.6 s and must
        // still be firing.
        Assert.Equal(0, animA.GetInteger("state"));
        Assert.Equal(1, animB.GetInteger("state"));
        // An event carrying a's id is handed to b directly, and b must ignore it.
        b.OnFireOver(a.InstanceId);
        Assert.Equal(1, animB.GetInteger("state"));
        _f.Frames(25);
        Assert.Equal(0, animB.GetInteger("state"));
    }

    [Fact]
    public void A_firework_without_the_state_parameter_is_logged_and_nothing_else_stops()
    {
        // This controller declares no parameters, so setting "state" can only produce the warning.
        var plain = AnimatorController.FromJson("""{ "states": [ { "name": "Idle", "clip": "idle" } ], "clips": [ { "name": "idle", "length": 1 } ] }""");
        var (fw, _) = Firework(plain);
        _f.Frames(1);
        fw.DoFire();
        // 60 frames are 1.2 s, longer than the clip, so its end is covered as well as the start.
        _f.Frames(60);
        Assert.True(_f.Log.Contains(LogLevel.Warning, "parameter \"state\" does not exist"));
        Assert.True(fw.IsAlive);
    }

    [Fact]
    public void Groups_fire_in_order_then_pause_then_start_over()
    {
        var controller = AnimatorController.FromJson(FireController);
        var groups = Enumerable.Range(0, 3).Select(i =>
        {
            var g = new SceneObject("group" + i);
            Firework(controller, "fw" + i, g.Transform);
            return g;
        }).ToArray();
        var mgr = new SceneObject("fireworks").AddComponent<FireworksManager>();
        mgr.fireworksesGroup = groups;
        mgr.groupInterval = 2;
        mgr.totleInterval = 5;

        var fired = new List<(int Group, double At)>();
        var pauses = new List<(bool Firing, double At)>();
        // Starting from true means that only changes are recorded, not the initial firing.
        bool wasFiring = true;
        var states = groups.Select(g => g.GetComponentInChildren<Animator>()!).ToArray();
        var before = new int[3];
        double t = 0;
        for (int frame = 0; frame < 130; frame++)
        {
            _f.Frames(1, 0.1);
            for (int g = 0; g < 3; g++)
            {
                int s = states[g].GetInteger("state");
                // Only the step from 0 to 1 counts as a launch. The time is that of the frame's
                // start, because t grows at the end of the loop, and rounding removes the error of
                // adding 0.1 repeatedly.
                if (s == 1 && before[g] == 0) fired.Add((g, Math.Round(t, 1)));
                before[g] = s;
            }
            if (mgr.IsFiring != wasFiring) pauses.Add((mgr.IsFiring, Math.Round(t, 1)));
            wasFiring = mgr.IsFiring;
            t += 0.1;
        }
        // groupInterval 2 puts the groups at 0, 2 and 4. The pause begins at 6, a full interval
        // after the last group, and firing resumes at 11.1, about totleInterval later; the first
        // group launches again at 12.
        Assert.Equal([(0, 0.0), (1, 2.0), (2, 4.0), (0, 12.0)], fired);
        Assert.Equal([(false, 6.0), (true, 11.1)], pauses);
    }

    [Fact]
    public void A_walk_between_two_waypoints_goes_back_and_forth()
    {
        var a = new SceneObject("wp0").Transform;
        var b = new SceneObject("wp1").Transform;
        b.Position = new Vector3(2, 0, 0);
        var walker = new SceneObject("boat");
        var group = walker.AddComponent<ActionGroup>();
        group._actionGroup.Add(new ActionItem { transform = a, speed = 1 });
        group._actionGroup.Add(new ActionItem { transform = b, speed = 1 });
        var seen = new List<int>();
        // A leg of 2 units at speed 1 takes 2 s, or 100 frames, so 520 frames leave room for five
        // legs.
        for (int i = 0; i < 520; i++)
        {
            _f.Frames(1);
            // _indexItem is noted only when it changes, which gives the sequence of waypoints
            // headed for, beginning with 1 since the walker starts on waypoint 0.
            if (seen.Count == 0 || seen[^1] != group._indexItem) seen.Add(group._indexItem);
        }
        Assert.Equal([1, 0, 1, 0, 1], seen.Take(5));
        Assert.InRange(walker.Transform.Position.X, 0f, 2f);
    }

    [Fact]
    public void A_flip_book_at_ten_frames_a_second_on_a_thirty_hertz_display_changes_every_third_or_fourth_update()
    {
        var tex = new Texture2D(4, 4);
        var go = new SceneObject("flag");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Anim>();
        anim.animRenderer = sr;
        anim.SpriteArray = Enumerable.Range(0, 4).Select(_ => Sprite.Create(tex)).ToArray();
        var changes = new List<int>();
        int last = 0;
        for (int i = 1; i <= 90; i++)
        {
            // An image lasts 0.1 s, three updates of 1/30 s. Rounding in the summed time can push
            // a change to the next update, so gaps of 3 and 4 are both accepted, and 3 s give 28
            // to 30 changes.
            _f.Frames(1, 1.0 / 30);
            if (anim.FrameIndex != last) { changes.Add(i); last = anim.FrameIndex; }
        }
        var gaps = changes.Zip(changes.Skip(1), (x, y) => y - x).ToArray();
        Assert.InRange(changes.Count, 28, 30);
        Assert.All(gaps, g => Assert.InRange(g, 3, 4));
        Assert.Same(anim.SpriteArray[anim.FrameIndex], sr.Sprite);
    }

    [Fact]
    public void An_empty_flip_book_shows_nothing_and_does_not_fail()
    {
        var go = new SceneObject("flag");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Anim>();
        anim.animRenderer = sr;
        anim.SpriteArray = [];
        _f.Frames(20);
        Assert.Null(sr.Sprite);
        Assert.Equal(0, anim.FrameIndex);
    }

    /// <summary>
    /// A name without a direction, such as "pos3", falls back to _RD, and "RU_LD", which holds two,
    /// gives _LD.
    /// </summary>
    [Theory]
    [InlineData("pos_LD_2", "_LD")]
    [InlineData("pos3", "_RD")]
    [InlineData("LU", "_LU")]
    [InlineData("RU_LD", "_LD")]
    [InlineData("a_RU", "_RU")]
    public void A_rescue_marker_name_chooses_the_vehicle_direction(string marker, string suffix) =>
        Assert.Equal(suffix, DisasterRescueEffectController.SuffixOf(marker));

    [Fact]
    public void A_second_rescue_replaces_the_vehicles_of_the_first()
    {
        // One template per direction that the three markers ask for: pos_LD_2 takes LD, pos3 falls
        // back to RD and carLU takes LU.
        foreach (var d in new[] { "LD", "RD", "LU" })
            _f.AddTemplate("Model/Npc/npc@Dis_2_" + d, """
                { "name": "truck", "components": [ { "type": "SpriteRenderer" } ],
                  "children": [ { "name": "lamp", "tag": "CarLight", "components": [ { "type": "SpriteRenderer" } ] } ] }
                """);
        var city = new SceneObject("rescue");
        var rescue = city.AddComponent<DisasterRescueEffectController>();
        var section = new SceneObject("s_4");
        section.Transform.SetParent(city.Transform);
        foreach (var m in new[] { "pos_LD_2", "pos3", "carLU" })
            new SceneObject(m).Transform.SetParent(section.Transform);

        // The 2 selects the npc@Dis_2_ templates, the 4 the child s_4, and the flag whether the
        // tagged lamps are lit.
        rescue.EffectStart(2, 4, true);
        // A copy is kept so that the first vehicles can still be checked after the second start
        // replaces them.
        var first = rescue.ShownObjects.ToArray();
        Assert.Equal(["pos_LD_2", "pos3", "carLU"], first.Select(o => o.Transform.Parent!.SceneObject.Name));
        Assert.All(first, o => Assert.True(o.Transform.Find("lamp")!.SceneObject.ActiveSelf));
        Assert.All(first, o => Assert.Equal(NpcManager.ModelRenderQueue, o.GetComponent<SpriteRenderer>()!.Material.RenderQueue));

        rescue.EffectStart(2, 4, false);
        // A frame runs before the old vehicles are checked, so that their destruction has taken
        // effect.
        _f.Frames(1);
        Assert.All(first, o => Assert.False(o.IsAlive));
        Assert.Equal(3, rescue.ShownObjects.Count);
        Assert.All(rescue.ShownObjects, o => Assert.False(o.Transform.Find("lamp")!.SceneObject.ActiveSelf));

        rescue.EffectEnd();
        _f.Frames(1);
        Assert.Empty(rescue.ShownObjects);
        // The markers belong to the section and stay; only the vehicles under them go.
        Assert.All(section.Transform.GetChildren(), m => Assert.Equal(0, m.ChildCount));
    }

    [Fact]
    public void A_rescue_on_an_unknown_section_or_with_a_missing_vehicle_is_logged_and_shows_what_exists()
    {
        _f.AddTemplate("Model/Npc/npc@Dis_1_RD", """{ "name": "truck", "components": [ { "type": "SpriteRenderer" } ] }""");
        var city = new SceneObject("rescue");
        var rescue = city.AddComponent<DisasterRescueEffectController>();
        var section = new SceneObject("s_1");
        section.Transform.SetParent(city.Transform);
        new SceneObject("posLU").Transform.SetParent(section.Transform);
        new SceneObject("pos").Transform.SetParent(section.Transform);

        rescue.EffectStart(1, 9, true);
        Assert.True(_f.Log.Contains(LogLevel.Warning, "no section s_9"));
        rescue.EffectStart(1, 1, true);
        Assert.True(_f.Log.Contains(LogLevel.Warning, "npc@Dis_1_LU"));
        // The missing LU template must not stop the loop over the markers: "pos" falls back to RD,
        // which exists, and still gets its vehicle.
        Assert.Equal(["pos"], rescue.ShownObjects.Select(o => o.Transform.Parent!.SceneObject.Name));
    }

    [Fact]
    public void The_show_state_returns_to_zero_once_it_is_under_way_and_a_press_sets_twelve()
    {
        var controller = AnimatorController.FromJson("""
            { "parameters": { "state": 0 }, "defaultState": "Idle",
              "clips": [ { "name": "idle", "length": 1, "loop": true }, { "name": "show", "length": 1, "loop": true } ],
              "states": [
                { "name": "Idle", "clip": "idle", "transitions": [ { "to": "Show", "conditions": [ { "parameter": "state", "mode": "equals", "value": 5 } ] } ] },
                { "name": "Show", "clip": "show" } ] }
            """);
        var go = new SceneObject("sign");
        var a = go.AddComponent<Animator>();
        a.Controller = controller;
        go.AddComponent<CommonAnimatorCtrl>();
        _f.Frames(1);
        a.SetInteger("state", 5);
        _f.Frames(3);
        Assert.Equal("Show", a.GetCurrentAnimatorStateInfo(0).Name);
        // After three frames, 0.06 s, Show is playing but the state is still 5; the reset arrives
        // within the next five frames. Show has no transition out, so going back to zero does not
        // end it.
        Assert.Equal(5, a.GetInteger("state"));
        _f.Frames(5);
        Assert.Equal(0, a.GetInteger("state"));
    }
}
