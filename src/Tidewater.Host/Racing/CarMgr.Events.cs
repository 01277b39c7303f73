using System.Collections;
using System.Globalization;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Routines;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Map;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Racing;

// Racing events and the speed conversion go to Lua through the map manager's touch dispatcher; effects
// come from bundles.
public partial class CarMgr
{
    private static LuaTouchDispatcher? Dispatcher =>
        MapMgr.inst is { IsAlive: true } map ? map.GetComponent<LuaTouchDispatcher>() : null;

    // Synchronous: the handler has returned (and may have changed any public field) when this returns.
    private void DispaterRacingEvent<T1, T2>(RacingEventType eventType, CarMgr carMgr, T1 param1, T2 param2)
    {
        var dispatcher = Dispatcher;
        if (dispatcher is null || !dispatcher.IsAlive)
            return;
        dispatcher.DispaterRacingEvent((int)eventType, carMgr, param1, param2);
    }

    /// <summary>
    /// Speed units to world units per second: the script's "ConvertRacingSpeed" when it answers with one
    /// number, else ((speed − 100) / 10 + 20) × 1000 / 3600; 0 is 0 without asking.
    /// </summary>
    public float ConvertSpeed(float speed)
    {
        if (speed == 0)
            return 0;
        var dispatcher = Dispatcher;
        if (dispatcher is not null && dispatcher.IsAlive)
        {
            var results = dispatcher.ConvertRacingSpeed(speed);
            if (results is not null)
            {
                var answer = results.Length == 1 ? Parse(results[0]) : null;
                foreach (var r in results)
                    (r as IDisposable)?.Dispose();
                if (answer is { } value)
                    return value;
            }
        }
        return Formula(speed);
    }

    /// <summary>The conversion used when no script answers.</summary>
    public static float Formula(float speed) => ((speed - 100f) / 10f + 20f) * 1000f / 3600f;

    private static float? Parse(object? value)
    {
        switch (value)
        {
            case double d: return float.IsFinite((float)d) ? (float)d : null;
            case float f: return float.IsFinite(f) ? f : null;
            case long l: return l;
            case int i: return i;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed):
                return parsed;
            default: return null;
        }
    }

    /// <summary>
    /// Shows the effect template at <paramref name="effectUrl"/> on the car: <paramref name="action"/> gets the
    /// new object first; with <paramref name="playTime"/> &gt; 0 it goes after that many seconds.
    /// </summary>
    public void PlayEffect(string effectUrl, float playTime, Action<SceneObject>? action)
    {
        var loader = Managers.Bundles;
        if (loader is null || string.IsNullOrWhiteSpace(effectUrl))
        {
            Log.Warning("CarMgr.PlayEffect: nothing to load for \"" + effectUrl + "\"");
            return;
        }
        Util.ParseBundleAssetURI(effectUrl, out var abName, out var assetName);
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
        {
            if (objs is not { Length: > 0 } || objs[0] is not ObjectTemplate template)
            {
                Log.Warning("CarMgr.PlayEffect: the effect " + effectUrl + " did not load");
                return;
            }
            if (!IsAlive || !SceneObject.IsAlive)
                return;
            var effect = template.Instantiate();
            if (effect is null)
                return;
            action?.Invoke(effect);
            if (!effect.IsAlive || !IsAlive)
                return;
            effect.Transform.SetParent(Transform, false);
            effect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            if (playTime > 0 && float.IsFinite(playTime))
                StartRoutine(DestroyLater(effect, playTime));
        });
    }

    private static IEnumerator DestroyLater(SceneObject effect, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        EngineObject.Destroy(effect);
    }
}
