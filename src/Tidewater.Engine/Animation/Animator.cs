using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Animation;

/// <summary>
/// Runs a shared <see cref="AnimatorController"/> for one object: its own integer parameters, current
/// state and time. Every frame it advances the state's clip, fires the clip's events (sent by function
/// name to the object's behaviours, with the event's integer, float, text or the event itself as the
/// argument) and then takes the first transition whose conditions hold.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_receivers = new();

    [TemplateField] private AnimatorController? controller;
    [TemplateField] private float speed = 1f;
    private readonly Dictionary<string, int> _values = new();
    private AnimatorState? _state;
    private float _time; // seconds into the current state's clip, loops included

    /// <summary>The shared controller; setting it starts over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; Rebind(); }
    }

    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed { get => speed; set => speed = value; }

    /// <summary>Raised for every clip event as it fires (after it was sent to the behaviours).</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    /// <summary>Stable id of a state name, as <see cref="Play(int, int, float)"/> takes it (CRC-32 of the UTF-8 name).</summary>
    public static int StringToHash(string name)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in Encoding.UTF8.GetBytes(name ?? ""))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return unchecked((int)~crc);
    }

    public void SetInteger(string name, int value)
    {
        if (controller is not null && !controller.Parameters.ContainsKey(name))
        {
            Log.Warning($"Animator on \"{Name}\": parameter \"{name}\" does not exist");
            return;
        }
        _values[name] = value;
    }

    public int GetInteger(string name) =>
        _values.TryGetValue(name, out var v) ? v : controller?.Parameters.GetValueOrDefault(name) ?? 0;

    /// <summary>Layer 0's current state (layer is accepted for the scripts' sake; there is one layer).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        EnsureState();
        if (_state is null) return default;
        var len = _state.Clip.Length;
        return new AnimatorStateInfo(_state.Name, _state.NameHash, _time / len, len, _state.Speed * speed, _state.Clip.IsLooping);
    }

    /// <summary>Jumps to the state with id <paramref name="stateNameHash"/>; id 0 restarts the current state. Unknown ids are logged and ignored.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        EnsureState();
        if (controller is null) return;
        var target = stateNameHash == 0 ? _state : controller.State(stateNameHash);
        if (target is null) { Log.Warning($"Animator on \"{Name}\": no state with id {stateNameHash}"); return; }
        Enter(target, normalizedTime);
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Moves the animation on by <paramref name="seconds"/> (scaled by the speeds); the frame loop calls this with the frame time.</summary>
    public void Advance(float seconds)
    {
        EnsureState();
        if (_state is null) return;
        var state = _state;
        var clip = state.Clip;
        float from = _time;
        float to = from + seconds * speed * state.Speed;
        if (!clip.IsLooping) to = MathF.Min(to, clip.Length);
        _time = to;
        if (to > from) FireEvents(clip, from, to);
        if (_state == state) TakeTransition();
    }

    protected override void Update() => Advance(Time.DeltaTime);

    private void FireEvents(AnimationClip clip, float from, float to)
    {
        float len = clip.Length;
        // Walk each pass of the clip the step covered; an event at t fires when time crosses into (from, to].
        int firstPass = (int)MathF.Floor(from / len);
        int lastPass = (int)MathF.Floor(to / len);
        if (to % len == 0 && to > 0) lastPass--; // ending exactly on a pass boundary belongs to the pass before
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var e in clip.Events.ToArray())
            {
                float at = pass * len + e.Time;
                if (at > from && at <= to || (from == 0 && pass == 0 && e.Time == 0 && to > 0)) Send(e);
                if (!IsAlive) return;
            }
        }
    }

    private void TakeTransition()
    {
        if (controller is null || _state is null) return;
        foreach (var t in controller.AnyStateTransitions)
        {
            if (t.Destination == _state.Name || !Ready(t)) continue;
            Enter(controller.State(t.Destination)!, 0);
            return;
        }
        foreach (var t in _state.Transitions)
        {
            if (!Ready(t)) continue;
            Enter(controller.State(t.Destination)!, 0);
            return;
        }
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && _time / _state!.Clip.Length < exit) return false;
        foreach (var c in t.Conditions)
            if (!c.Holds(GetInteger(c.Parameter))) return false;
        return true;
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        _state = s;
        _time = MathF.Max(0, normalizedTime) * s.Clip.Length;
    }

    private void EnsureState()
    {
        if (_state is null && controller is not null) _state = controller.DefaultState;
    }

    private void Rebind()
    {
        _values.Clear();
        _state = null;
        _time = 0;
        EnsureState();
    }

    private void Send(AnimationEvent e)
    {
        bool received = false;
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            var m = s_receivers.GetOrAdd((c.GetType(), e.FunctionName), static key => FindReceiver(key.Item1, key.Item2));
            if (m is null) continue;
            received = true;
            var p = m.GetParameters();
            object?[] args = p.Length == 0 ? [] : [p[0].ParameterType == typeof(int) ? e.IntParameter
                : p[0].ParameterType == typeof(float) ? e.FloatParameter
                : p[0].ParameterType == typeof(string) ? e.StringParameter : e];
            b.Guard(() => m.Invoke(b, args), e.FunctionName);
        }
        if (!received && e.RequireReceiver) Log.Warning($"animation event \"{e.FunctionName}\" on \"{Name}\" has no receiver");
        try { EventFired?.Invoke(this, e); }
        catch (Exception ex) { Log.Error($"animation event handler failed: {ex}"); }
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var p = m.GetParameters();
            if (p.Length == 0) return m;
            if (p.Length == 1 && (p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(float)
                || p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(AnimationEvent))) return m;
        }
        return null;
    }
}
