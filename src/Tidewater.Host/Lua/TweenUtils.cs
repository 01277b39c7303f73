using System.Numerics;
using System.Runtime.CompilerServices;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Tweens;
using Tidewater.Lua;
using Tidewater.UI.Tween;

namespace Tidewater.Host.Lua;

/// <summary>
/// Lets Lua animate plain values and attach Lua completion functions to tweens. A Lua error in a step or
/// a completion is logged and the tween goes on; the Lua functions are released once the tween is done.
/// </summary>
public static class TweenUtils
{
    // The update function of each value tween, so a completion set later by Lua can still release it
    // (the UI tweener keeps one completion handler and a new one replaces ours).
    private static readonly ConditionalWeakTable<UITweener, LuaFunction> s_updates = new();

    /// <summary>Tweens a number from <paramref name="start"/> to <paramref name="end"/>; each step calls OnUpdate(value).</summary>
    public static UITweener TweenFloat(float start, float end, float duration, LuaFunction? OnUpdate) =>
        Install(UITween.To(start, end, duration), OnUpdate, static t => t.value.x);

    /// <summary>Tweens a 2D vector; each step calls OnUpdate(vector2).</summary>
    public static UITweener TweenVector2(Vector2 start, Vector2 end, float duration, LuaFunction? OnUpdate) =>
        Install(UITween.To(start, end, duration), OnUpdate, static t => t.value.vec2);

    /// <summary>Tweens a 3D vector; each step calls OnUpdate(vector3).</summary>
    public static UITweener TweenVector3(Vector3 start, Vector3 end, float duration, LuaFunction? OnUpdate) =>
        Install(UITween.To(start, end, duration), OnUpdate, static t => t.value.vec3);

    /// <summary>Sets the ease curve.</summary>
    public static void SetEase(UITweener tweener, Ease ease) => tweener.SetEase(ease);

    /// <summary>Sets the start delay in seconds.</summary>
    public static void SetDelay(UITweener tweener, float delay) => tweener.SetDelay(delay);

    /// <summary>Sets the target the tween is found and killed by.</summary>
    public static void SetTarget(UITweener tweener, object? target) => tweener.SetTarget(target);

    /// <summary>At completion calls <paramref name="func"/>() once, then releases it.</summary>
    public static void OnComplete(UITweener tweener, LuaFunction? func) => OnComplete(tweener, func, null);

    /// <summary>At completion calls <paramref name="func"/>(<paramref name="self"/>) once, then releases both.</summary>
    public static void OnComplete(UITweener tweener, LuaFunction? func, object? self)
    {
        tweener.OnComplete(t =>
        {
            ReleaseUpdate(t);
            CallOnce(func, self);
        });
    }

    /// <summary>At completion of a tween-library tween calls <paramref name="func"/>() once, then releases it.</summary>
    public static void OnComplete(Tween tweener, LuaFunction? func) => OnComplete(tweener, func, null);

    /// <summary>At completion of a tween-library tween calls <paramref name="func"/>(<paramref name="self"/>) once, then releases both.</summary>
    public static void OnComplete(Tween tweener, LuaFunction? func, object? self) =>
        tweener.OnComplete(() => CallOnce(func, self));

    private static UITweener Install(UITweener tweener, LuaFunction? onUpdate, Func<UITweener, object> current)
    {
        if (onUpdate is null)
            return tweener;
        s_updates.AddOrUpdate(tweener, onUpdate);
        tweener.OnUpdate(t =>
        {
            if (onUpdate.IsDisposed)
                return;
            Guard(onUpdate, [current(t)], "update");
        });
        tweener.OnComplete(ReleaseUpdate);
        return tweener;
    }

    private static void ReleaseUpdate(UITweener tweener)
    {
        if (s_updates.TryGetValue(tweener, out var fn))
        {
            s_updates.Remove(tweener);
            fn.Dispose();
        }
    }

    private static void CallOnce(LuaFunction? func, object? self)
    {
        try
        {
            if (func is not null && !func.IsDisposed)
                Guard(func, self is null ? [] : [self], "completion");
        }
        finally
        {
            func?.Dispose();
            if (self is LuaRef r)
                r.Dispose();
        }
    }

    private static void Guard(LuaFunction func, object?[] args, string what)
    {
        object?[] results;
        try
        {
            results = func.Call(args);
        }
        catch (LuaException e)
        {
            Log.Error(e.LuaTraceback is null
                ? "TweenUtils " + what + " function failed: " + e.Message
                : "TweenUtils " + what + " function failed: " + e.Message + "\n" + e.LuaTraceback);
            return;
        }
        catch (Exception e)
        {
            Log.Exception(e, "TweenUtils " + what + " function failed");
            return;
        }

        foreach (var r in results)
            if (r is LuaRef lr)
                lr.Dispose();
    }
}
