/*
 * Checks how tweens made through TweenUtils call Lua functions, what they pass and when they
 * release the function references. A test wraps a Lua function with Fn, or starts the tween from a
 * script, then advances time by hand with UITween.Update and reads what the callbacks appended to
 * the Lua table "seen". UITween keeps static state, so it is cleared before and after each test.
 * Completion releases the references while Kill doesn't, which decides who has to dispose them.
 */
using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Tweens;
using Tidewater.Host.Lua;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;
using Tidewater.UI.Tween;

namespace Tidewater.Host.Tests.Lua;

public sealed class TweenUtilsTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly LuaState _lua = new();
    /// <summary>
    /// Attached for the whole test, because an error in a callback surfaces as a log entry and not
    /// as an exception from Update.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public TweenUtilsTests()
    {
        // A tween left by another test would otherwise be advanced by this test's updates.
        UITween.Clear();
        LuaValueTypes.Register();
        ScriptBundles.OpenValueTypes(_lua);
        _lua.Register(ScriptExports.AddTo(new LuaExports()));
        // Has to exist before a callback runs, as "seen[#seen + 1]" raises an error on nil.
        _lua.DoString("seen = {}");
    }

    public void Dispose()
    {
        // Cleared while the state is still alive, so no leftover tween holds functions of a
        // disposed state.
        UITween.Clear();
        _log.Dispose();
        _scope.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Evaluates the text as an expression, so it must be a function expression or the cast fails.
    /// The caller owns the reference until a tween completes with it.
    /// </summary>
    private LuaFunction Fn(string body) => (LuaFunction)_lua.DoString("return " + body)[0]!;

    private IReadOnlyList<KeyValuePair<object, object?>> Items(string global)
    {
        using var table = (LuaTable)_lua.GetGlobal(global)!;
        return table.Pairs();
    }

    /// <summary>
    /// Lua gives no order for table pairs, so sorting by the numeric key restores the order of the
    /// appends. The cast needs number keys.
    /// </summary>
    private object?[] Seen() =>
        Items("seen").OrderBy(p => (double)p.Key).Select(p => p.Value).ToArray();

    [Fact]
    public void An_update_function_that_fails_is_logged_at_every_step_while_the_value_moves_on()
    {
        // The value is stored before the error is raised, so "seen" proves the call took place
        // even though it failed.
        var onUpdate = Fn("function(v) seen[#seen + 1] = v; local function inner() error('step failed') end inner() end");

        var tweener = TweenUtils.TweenFloat(0, 10, 1, onUpdate);
        // Four steps of 0.25 cover the duration of 1, and without an ease set each adds a quarter
        // of 10, which is 2.5.
        for (var i = 0; i < 4; i++)
            UITween.Update(0.25f);

        Assert.Equal([2.5, 5.0, 7.5, 10.0], Seen());
        Assert.True(tweener.completed);
        var errors = _log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.Equal(4, errors.Length);
        Assert.All(errors, e =>
        {
            Assert.Contains("step failed", e.Message);
            Assert.Contains("stack traceback:", e.Message);
        });
        Assert.True(onUpdate.IsDisposed);
    }

    [Fact]
    public void Vector_tweens_hand_Lua_the_current_vector()
    {
        var got = new List<Vector3>();
        // Brings each form a vector may arrive in to a Vector3. A missing z becomes -1, so a
        // two-component value can't be mistaken for one with z = 0.
        using var collect = _lua.CreateFunction((Action<object?>)(v =>
            got.Add(v switch
            {
                Vector2 v2 => new Vector3(v2, -1),
                Vector3 v3 => v3,
                LuaTable t => new Vector3(Convert.ToSingle(t["x"]), Convert.ToSingle(t["y"]), Convert.ToSingle(t["z"] ?? -1.0)),
                _ => throw new InvalidOperationException("unexpected value " + v),
            })));
        _lua.SetGlobal("collect", collect);

        TweenUtils.TweenVector2(new Vector2(0, 0), new Vector2(4, 8), 1, Fn("function(v) collect(v) end"));
        TweenUtils.TweenVector3(new Vector3(0, 0, 0), new Vector3(2, 4, 6), 1, Fn("function(v) collect(v) end"));
        // Half of the duration gives (2, 4) from (4, 8) and (1, 2, 3) from (2, 4, 6), in the order
        // the tweens were started.
        UITween.Update(0.5f);

        Assert.Equal([new Vector3(2, 4, -1), new Vector3(1, 2, 3)], got);
    }

    [Fact]
    public void OnComplete_with_a_table_calls_once_with_it_and_releases_every_reference()
    {
        var onUpdate = Fn("function(v) end");
        var onDone = Fn("function(self) seen[#seen + 1] = self.name end");
        var self = (LuaTable)_lua.DoString("return { name = 'panel' }")[0]!;

        var tweener = TweenUtils.TweenFloat(0, 1, 0.5f, onUpdate);
        TweenUtils.SetEase(tweener, Ease.OutQuad);
        TweenUtils.SetDelay(tweener, 0.25f);
        TweenUtils.SetTarget(tweener, "hud");
        TweenUtils.OnComplete(tweener, onDone, self);
        // Delay 0.25 plus duration 0.5 ends at 0.75. The first update stops at 0.5, before the
        // end; the second reaches 1.0 and completes; the third shows that the completion isn't
        // repeated.
        UITween.Update(0.5f);
        Assert.Empty(Seen());
        UITween.Update(0.5f);
        UITween.Update(0.5f);

        Assert.Equal(["panel"], Seen());
        Assert.True(onDone.IsDisposed);
        // The table passed as self is released along with the functions, so a caller must not use
        // it after completion.
        Assert.True(self.IsDisposed);
        Assert.True(onUpdate.IsDisposed);
        Assert.Equal(Ease.OutQuad, tweener.ease);
        Assert.Equal("hud", tweener.target);
    }

    [Fact]
    public void A_failing_completion_is_logged_and_still_released_on_both_tween_engines()
    {
        var uiDone = Fn("function() error('ui completion failed') end");
        var engineDone = Fn("function(self) seen[#seen + 1] = self; error('engine completion failed') end");

        TweenUtils.OnComplete(UITween.To(0f, 1f, 0.1f), uiDone);
        TweenUtils.OnComplete(Tweens.Wait(0.1f), engineDone, 7.0);
        // The two tweens run on separate clocks: this update finishes the UITween one, and the
        // host loop's frames finish the one from Tweens.
        UITween.Update(0.2f);
        _scope.Loop.RunFrames(12);

        Assert.Equal([7.0], Seen());
        Assert.True(uiDone.IsDisposed);
        Assert.True(engineDone.IsDisposed);
        Assert.Equal(1, _log.Count(LogLevel.Error, "ui completion failed"));
        Assert.Equal(1, _log.Count(LogLevel.Error, "engine completion failed"));
    }

    [Fact]
    public void A_killed_tween_calls_nothing_and_keeps_its_functions()
    {
        var onUpdate = Fn("function(v) seen[#seen + 1] = v end");
        var onDone = Fn("function() seen[#seen + 1] = 'done' end");
        var tweener = TweenUtils.TweenFloat(0, 1, 1, onUpdate);
        TweenUtils.OnComplete(tweener, onDone);

        tweener.Kill();
        // Goes well past the duration of 1, so a tween still alive would have called both
        // functions.
        UITween.Update(2f);

        Assert.Empty(Seen());
        Assert.False(onUpdate.IsDisposed);
        Assert.False(onDone.IsDisposed);
        // Kill left these references open, so the test has to dispose them itself.
        onUpdate.Dispose();
        onDone.Dispose();
    }

    [Fact]
    public void Lua_tweens_its_own_vectors()
    {
        _lua.DoString("""
            TweenUtils.TweenVector2(Vector2.New(0, 0), Vector2.New(4, 8), 1, function(v) seen[#seen + 1] = v.x + v.y end)
            TweenUtils.TweenVector3(Vector3.New(0, 0, 0), Vector3.New(2, 4, 6), 2, function(v) seen[#seen + 1] = v.z end)
            """);
        // The first tween is halfway at (2, 4), which sums to 6. The second lasts 2, so it is a
        // quarter through and its z is 6 * 0.25 = 1.5.
        UITween.Update(0.5f);

        Assert.Equal([6.0, 1.5], Seen());
    }

    [Fact]
    public void Lua_drives_tweens_through_the_export_and_leaves_no_references_behind()
    {
        const string script = """
            local t = TweenUtils.TweenFloat(0, 4, 1, function(v) seen[#seen + 1] = v end)
            TweenUtils.SetDelay(t, 0)
            TweenUtils.OnComplete(t, function(self) seen[#seen + 1] = self.tag end, { tag = "end" })
            """;
        // One run plays the whole tween in two halves and adds 2, 4 and "end". The collection lets
        // Lua drop unreachable objects before registry entries are counted.
        void RunOnce()
        {
            _lua.DoString(script);
            UITween.Update(0.5f);
            UITween.Update(0.5f);
            _lua.Collect();
        }

        // The first run makes the tweener's metatable, which stays for the state's life.
        RunOnce();
        var settled = _lua.CountRegistryEntries();
        RunOnce();
        RunOnce();
        var after = _lua.CountRegistryEntries();

        Assert.Equal([2.0, 4.0, "end", 2.0, 4.0, "end", 2.0, 4.0, "end"], Seen());
        // Two more runs follow the settled count, so even one entry leaked per run would show as a
        // difference of two.
        Assert.Equal(settled, after);
    }
}
