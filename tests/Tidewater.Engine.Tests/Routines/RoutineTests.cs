/*
 * Checks when routines resume, what they can wait for and what ends them. Most timing is measured
 * by wrapping a routine so that yielded strings become marks stamped with the frame number, while
 * other yielded values pass on to the engine. Frames advance only when a test steps a loop, so the
 * expected frame numbers are exact.
 */
using System.Collections;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Routines;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Routines;

public class RoutineTests
{
    private readonly EngineLoop _loop = new();
    /// <summary>
    /// Filled by routine bodies to show the order in which they got past their waits.
    /// </summary>
    private readonly List<string> _log = new();

    private sealed class Host : Behaviour;

    private Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>Frames after which each mark was logged (frame 0 = before any step).</summary>
    private Dictionary<string, long> RunAndRecord(Func<IEnumerator> body, int frames, double dt)
    {
        var marks = new Dictionary<string, long>();
        var host = NewHost();
        // StartRoutine already runs the body up to its first real wait, so marks before that wait
        // get the frame count from before the loop below.
        host.StartRoutine(Wrap(body(), marks));
        for (int i = 0; i < frames; i++) _loop.Step(dt);
        return marks;
    }

    private IEnumerator Wrap(IEnumerator inner, Dictionary<string, long> marks)
    {
        while (true)
        {
            bool more = inner.MoveNext();
            if (!more) yield break;
            // A mark is consumed here and the body is advanced again at once, so marking costs no
            // frame and cannot shift the waits being measured.
            if (inner.Current is string mark) { marks[mark] = Time.FrameCount; continue; }
            yield return inner.Current;
        }
    }

    [Fact]
    public void Waits_resume_on_the_expected_frames()
    {
        IEnumerator Body()
        {
            yield return "start";
            yield return null;
            yield return "after null";
            yield return new WaitForFrames(3);
            yield return "after 3 frames";
            yield return new WaitForSeconds(1.0); // ten 0.1 s frames
            yield return "after 1 s";
        }
        // The waits add up: 0 + 1 = 1, then + 3 = 4, then + 10 = 14, well within the 20 frames
        // run.
        var marks = RunAndRecord(Body, 20, 0.1);
        Assert.Equal(0, marks["start"]); // the first step runs inside StartRoutine
        Assert.Equal(1, marks["after null"]);
        Assert.Equal(4, marks["after 3 frames"]);
        Assert.Equal(14, marks["after 1 s"]);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_realtime_waits_do_not()
    {
        Time.TimeScale = 0.5f;
        try
        {
            IEnumerator Scaled() { yield return new WaitForSeconds(1.0); yield return "done"; }
            IEnumerator Real() { yield return new WaitForSecondsRealtime(1.0); yield return "done"; }
            // At half speed a 0.1 s frame adds 0.05 s of scaled time, so one second takes 20
            // frames.
            Assert.Equal(20, RunAndRecord(Scaled, 30, 0.1)["done"]);
            var loop2 = new EngineLoop();
            // Set again after building the second loop, so that the realtime wait is surely
            // measured at half speed; it still ends after 1.0 / 0.1 = 10 frames.
            Time.TimeScale = 0.5f;
            var marks = new Dictionary<string, long>();
            var h = new SceneObject().AddComponent<Host>();
            h.StartRoutine(Wrap(Real(), marks));
            loop2.RunFrames(30, 0.1);
            Assert.Equal(10, marks["done"]);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Conditions_nested_routines_and_awaited_routines()
    {
        bool flag = false;
        var host = NewHost();
        IEnumerator Inner() { yield return null; _log.Add("inner done"); }
        IEnumerator Worker() { yield return new WaitForFrames(5); _log.Add("worker done"); }
        // Started first and waiting five frames, so the worker is still running when Outer comes
        // to wait for it in frame 4.
        var worker = host.StartRoutine(Worker());
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            _log.Add("flag seen");
            yield return Inner(); // runs to its end first
            _log.Add("after inner");
            yield return worker;
            _log.Add("after worker");
        }
        var outer = host.StartRoutine(Outer());
        _loop.RunFrames(2);
        Assert.Empty(_log);
        flag = true;
        // Frame 3: the condition holds, and Inner starts within the same frame but stops at its
        // own null wait.
        _loop.Step(1 / 60.0);
        Assert.Equal(["flag seen"], _log);
        // Frame 4: Inner ends and Outer carries on in that same frame, so returning from a nested
        // routine costs no extra one.
        _loop.Step(1 / 60.0);
        Assert.Equal(["flag seen", "inner done", "after inner"], _log);
        // Frames 5 to 9 cover the worker's end in frame 5 and the resumption of Outer.
        _loop.RunFrames(5);
        Assert.Equal(["flag seen", "inner done", "after inner", "worker done", "after worker"], _log);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Routines_end_when_stopped_disabled_or_destroyed()
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }

        var a = NewHost();
        var r1 = a.StartRoutine(Forever());
        _loop.RunFrames(3);
        a.StopRoutine(r1);
        int afterStop = ticks;
        _loop.RunFrames(3);
        Assert.Equal(afterStop, ticks);
        Assert.True(r1.IsDone);

        var b = NewHost();
        var r2 = b.StartRoutine(Forever());
        b.Enabled = false;
        // Disabling ends the routine inside the setter; no step is needed.
        Assert.True(r2.IsDone);

        var c = NewHost();
        var r3 = c.StartRoutine(Forever());
        EngineObject.Destroy(c.SceneObject);
        // Destroy takes effect at the end of a frame, so the routine may tick once more; the count
        // is sampled after that step.
        _loop.Step(1 / 60.0);
        int afterDestroy = ticks;
        _loop.RunFrames(3);
        Assert.Equal(afterDestroy, ticks);
        Assert.True(r3.IsDone);

        // An inactive behaviour cannot start one.
        Assert.True(b.StartRoutine(Forever()).IsDone);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        using var capture = Tidewater.Engine.Logging.CapturingLogSink.Attach();
        // The throw comes after a wait, so it happens inside the loop's step rather than inside
        // StartRoutine, and it must not escape RunFrames.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("kaput"); }
        var r = NewHost().StartRoutine(Bad());
        _loop.RunFrames(2);
        Assert.True(r.IsDone);
        Assert.True(capture.Contains(Tidewater.Engine.Logging.LogLevel.Error, "kaput"));
    }
}
