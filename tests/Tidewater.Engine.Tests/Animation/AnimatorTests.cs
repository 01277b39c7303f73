/*
 * Checks animator controllers loaded from JSON: transitions, clip events, playback speed and the
 * errors for bad input. Make puts an Animator and a Firework on one object, and the Firework adds
 * its events to the controller's clips when its Start runs. The loop is stepped by a fixed 0.1 s,
 * so the expected normalised times can be worked out by hand. A step must come before a test uses
 * the Firework's Animator field, which Start fills in.
 */
using Tidewater.Engine.Animation;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Only "state" drives the transitions: 1 leads from Idle to Fire and 0 leads back. Nothing
    /// leaves Fire merely because its clip has ended.
    /// </summary>
    private const string FireworkJson = """
    {"name":"firework","parameters":{"state":0,"actionIndex":0},"defaultState":"Idle",
     "clips":[{"name":"idle","length":1,"loop":true},{"name":"fire","length":0.5}],
     "states":[
       {"name":"Idle","clip":"idle","transitions":[{"to":"Fire","conditions":[{"parameter":"state","mode":"equals","value":1}]}]},
       {"name":"Fire","clip":"fire","transitions":[{"to":"Idle","conditions":[{"parameter":"state","mode":"equals","value":0}]}]}]}
    """;

    /// <summary>Like the fireworks: adds its own end event to every clip and resets "state" when its own event arrives.</summary>
    private sealed class Firework : Behaviour
    {
        public readonly List<int> Heard = new();
        public Animator Animator = null!;
        protected override void Start()
        {
            Animator = GetComponent<Animator>()!;
            // Clips belong to the controller, so two fireworks on one controller put two end
            // events on each clip, told apart by the instance id.
            foreach (var clip in Animator.Controller!.AnimationClips)
                clip.AddEvent(new AnimationEvent { Time = clip.Length, FunctionName = nameof(OnFireOver), IntParameter = InstanceId });
            Animator.SetInteger("state", 0);
        }

        private void OnFireOver(int id)
        {
            Heard.Add(id);
            // An object also hears the events added by others, so it resets its state only for its
            // own id.
            if (id == InstanceId) Animator.SetInteger("state", 0);
        }
    }

    private static Firework Make(AnimatorController controller)
    {
        var o = new SceneObject("firework");
        // The Animator and its controller must be in place before the Firework's Start looks them
        // up.
        o.AddComponent<Animator>().Controller = controller;
        return o.AddComponent<Firework>();
    }

    [Fact]
    public void Transitions_follow_parameters_and_clip_end_events_reach_each_instance_with_their_argument()
    {
        var loop = new EngineLoop();
        var controller = AnimatorController.FromJson(FireworkJson);
        var a = Make(controller);
        var b = Make(controller); // one controller, two animators
        loop.Step(0.1);
        Assert.Equal("Idle", a.Animator.GetCurrentAnimatorStateInfo(0).Name);

        a.Animator.SetInteger("state", 1);
        loop.Step(0.1);
        var info = a.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Fire"));
        Assert.Equal("Idle", b.Animator.GetCurrentAnimatorStateInfo(0).Name);

        loop.RunFrames(3, 0.1);
        // The step that took the transition left Fire at time 0, so three more give 0.3 s of a 0.5
        // s clip, which is 0.6.
        Assert.Equal(0.6f, a.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        loop.RunFrames(2, 0.1); // the fire clip (0.5 s) reaches its end: both events fire on a's object
        // The ids come in the order the events were added, a's first. Idle's end events are absent
        // because a left that clip long before its 1 s was up.
        Assert.Equal([a.InstanceId, b.InstanceId], a.Heard);
        Assert.Equal(0, a.Animator.GetInteger("state"));
        // The event set "state" to 0 during the previous step; the transition back to Idle is seen
        // after one more.
        loop.Step(0.1);
        Assert.Equal("Idle", a.Animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Speed_play_by_id_and_looping_time()
    {
        var loop = new EngineLoop();
        var a = Make(AnimatorController.FromJson(FireworkJson));
        loop.Step(0.1);
        a.Animator.Speed = 2;
        loop.RunFrames(3, 0.1); // idle loops with a length of 1 s: 0.1 + 0.6 s
        Assert.Equal(0.7f, a.Animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
        // Play switches at once, without a step and without regard to conditions. Since "state" is
        // still 0, a step before the checks below would allow the transition back to Idle.
        a.Animator.Play(Animator.StringToHash("Fire"));
        Assert.Equal("Fire", a.Animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(0f, a.Animator.GetCurrentAnimatorStateInfo().NormalizedTime);
        a.Animator.Play(Animator.StringToHash("Nope")); // unknown: ignored
        Assert.Equal("Fire", a.Animator.GetCurrentAnimatorStateInfo().Name);
    }

    /// <summary>
    /// Each row pairs a faulty controller with a fragment of the expected message, so the wording
    /// around the fragment may change freely.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{"clips":[]}""", "no \"states\"")]
    [InlineData("""{"clips":[{"name":"a","length":1}],"states":[{"name":"S","clip":"b"}]}""", "unknown clip \"b\"")]
    [InlineData("""{"clips":[{"name":"a","length":0}],"states":[]}""", "positive length")]
    [InlineData("""{"clips":[{"name":"a","length":1}],"states":[{"name":"S","clip":"a","transitions":[{"to":"T"}]}]}""", "unknown state \"T\"")]
    [InlineData("""{"clips":[{"name":"a","length":1}],"states":[{"name":"S","clip":"a","transitions":[{"to":"S","conditions":[{"parameter":"p","mode":"above","value":1}]}]}]}""", "unknown mode \"above\"")]
    [InlineData("""{"parameters":{"state":"x"},"clips":[],"states":[]}""", "must be an integer")]
    public void Bad_controller_json_is_a_clear_format_error(string json, string message)
    {
        // Throws accepts exactly FormatException, so a parser's own exception type escaping on
        // "not json" would fail the test.
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson(json));
        Assert.Contains(message, e.Message);
    }
}
