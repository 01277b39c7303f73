/*
 * Exercises the static Event queues: handlers are registered by method name on a target object,
 * fireIn and fireOut queue calls, and processInEvents and processOutEvents run them on the calling
 * thread. Target records what reaches it and can act in the middle of a drain. Registrations,
 * queued calls and the pause flag are shared by the process, so each test starts and ends with
 * clear and resume, and the collection keeps these tests from running in parallel with others in
 * it.
 */
using Tidewater.Engine.Logging;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class EventTests : IDisposable
{
    public EventTests()
    {
        Event.clear();
        Event.resume();
    }

    public void Dispose()
    {
        Event.clear();
        Event.resume();
    }

    public sealed class Target
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Runs inside the handler after the call is recorded, so a test can change the queue state
        /// while a drain is under way.
        /// </summary>
        public Action? During;

        public void Hit(string s)
        {
            Calls.Add(s);
            During?.Invoke();
        }

        public void Boom(string s) => throw new InvalidOperationException("boom " + s);
    }

    [Fact]
    public void Paused_out_events_accumulate_and_arrive_in_order_after_resume()
    {
        var t = new Target();
        Assert.True(Event.registerOut("e", t, nameof(Target.Hit)));
        // Fired before the pause but not yet drained, so it is held back too.
        Event.fireOut("e", "1");
        Event.pause();
        Event.fireOut("e", "2");
        Event.fireOut("e", "3");
        Event.processOutEvents();
        Assert.Empty(t.Calls);
        Assert.True(Event.isPause());
        Event.resume();
        // Fired after resume but before the drain: it must queue behind the held "2" and "3", not
        // overtake them.
        Event.fireOut("e", "4");
        Event.processOutEvents();
        Assert.Equal(["1", "2", "3", "4"], t.Calls);
    }

    [Fact]
    public void Pausing_during_a_drain_keeps_the_rest_for_later_and_calls_fired_during_a_drain_wait()
    {
        var t = new Target();
        Event.registerOut("e", t, nameof(Target.Hit));
        t.During = () =>
        {
            // The count is 1 just during "a". Without this test, "b" would pause the queue again
            // and fire a second "late".
            if (t.Calls.Count == 1)
            {
                Event.pause();
                Event.fireOut("e", "late");
            }
        };
        Event.fireOut("e", "a");
        Event.fireOut("e", "b");
        Event.processOutEvents();
        // The pause takes effect between two calls of the same drain, so "b" stays queued ahead of
        // "late".
        Assert.Equal(["a"], t.Calls);
        Event.resume();
        Event.processOutEvents();
        Assert.Equal(["a", "b", "late"], t.Calls);
    }

    [Fact]
    public void Registrations_run_in_order_a_throwing_handler_is_logged_and_the_drain_goes_on()
    {
        using var log = CapturingLogSink.Attach();
        var a = new Target();
        var b = new Target();
        Event.registerOut("e", a, nameof(Target.Hit));
        Event.registerOut("e", b, nameof(Target.Boom));
        Event.registerOut("e", b, nameof(Target.Hit));
        Event.registerOut("e", a, nameof(Target.Hit)); // re-registering moves it to the end
        Event.fireOut("e", "x");
        Event.processOutEvents();
        // One call, although a.Hit was registered twice: the second registration replaces the
        // first.
        Assert.Equal(["x"], a.Calls);
        // b.Hit was registered after b.Boom, so its call shows that the exception did not end the
        // delivery.
        Assert.Equal(["x"], b.Calls);
        var err = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        // The log names the handler method, Boom, rather than the event, "e".
        Assert.Contains("Event::processOutEvents: event=Boom\n", err.Message);
        Assert.Contains("boom x", err.Message);
    }

    [Fact]
    public void Unknown_methods_and_unregistered_events_are_reported()
    {
        using var log = CapturingLogSink.Attach();
        var t = new Target();
        // A failed registration returns false and leaves no entry, so firing "e" below finds
        // nothing to call.
        Assert.False(Event.registerIn("e", t, "Nope"));
        Assert.False(Event.hasRegisterIn("e"));
        Event.fireIn("e", "1");
        Event.fireOut("f");
        Event.processInEvents();
        Assert.Empty(t.Calls);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.EndsWith(" not found method[Nope]") && e.Message.Contains("Event::register: "));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("Event::fireIn: event(e) not found!"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("Event::fireOut: event(f) not found!"));
    }

    [Fact]
    public void Deregistering_and_clearing_fired_events()
    {
        var t = new Target();
        Event.registerIn("i", t, nameof(Target.Hit));
        Event.registerOut("o", t, nameof(Target.Hit));
        Event.fireAll("i", "never");
        Event.fireOut("o", "dropped");
        // Drops the queued calls of both directions but leaves the registrations, as the checks
        // after deregisterOut show.
        Event.clearFiredEvents();
        Event.processInEvents();
        Event.processOutEvents();
        Assert.Empty(t.Calls);
        // Given a target alone, this removes its out registrations and leaves its in registration
        // for "i".
        Event.deregisterOut(t);
        Assert.True(Event.hasRegisterIn("i"));
        Assert.False(Event.hasRegisterOut("o"));
        Event.deregisterIn("i", t, nameof(Target.Hit));
        Assert.False(Event.hasRegisterIn("i"));
    }

    [Fact]
    public void Firing_from_many_threads_while_draining_loses_nothing()
    {
        var t = new Target();
        Event.registerOut("e", t, nameof(Target.Hit));
        var threads = Enumerable.Range(0, 4).Select(k => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
                Event.fireOut("e", k + ":" + i);
        })).ToList();
        threads.ForEach(th => th.Start());
        // Handlers run on this draining thread, so the plain list in Target has a single writer
        // even while four threads fire.
        while (threads.Any(th => th.IsAlive))
            Event.processOutEvents();
        threads.ForEach(th => th.Join());
        // Picks up calls queued after the loop's last drain.
        Event.processOutEvents();
        Assert.Equal(2000, t.Calls.Count);
        // Order is checked per thread, since calls from different threads may interleave freely.
        for (var k = 0; k < 4; k++)
            Assert.Equal(Enumerable.Range(0, 500).Select(i => k + ":" + i), t.Calls.Where(c => c.StartsWith(k + ":")));
    }
}
