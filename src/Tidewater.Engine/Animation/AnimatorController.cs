/*
 * Holds a state machine and refuses to be built from inconsistent data. FromJson parses the text,
 * reads clips before the states that name them, then passes plain objects to the constructor,
 * which indexes states by name and by hash and checks that the default state and every transition
 * destination exist. Small JSON helpers turn a missing or mistyped value into either a fallback or
 * a FormatException naming its owner. The constructor reports problems as ArgumentException, which
 * FromJson rewraps, so bad content reaches its callers as FormatException.
 */
using System.Text.Json;

namespace Tidewater.Engine.Animation;

/// <summary>
/// The data of a state machine: integer parameters with defaults, states, the default state and
/// transitions from any state. One controller is shared by every animator that uses it; animators keep
/// their own parameter values and time.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states;
    private readonly Dictionary<int, AnimatorState> _byHash;

    /// <summary>
    /// Copies the states, any-state transitions and parameters into its own collections, so later
    /// changes to the caller's collections do not reach the animators sharing this controller.
    /// </summary>
    public AnimatorController(string name, IEnumerable<AnimatorState> states, string? defaultState = null,
        IReadOnlyDictionary<string, int>? parameters = null, IEnumerable<AnimatorTransition>? anyState = null)
    {
        Name = name;
        States = states.ToArray();
        if (States.Count == 0) throw new ArgumentException("a controller needs at least one state", nameof(states));
        _states = new Dictionary<string, AnimatorState>();
        foreach (var s in States)
            if (!_states.TryAdd(s.Name, s)) throw new ArgumentException($"state \"{s.Name}\" appears twice", nameof(states));
        // ToDictionary throws ArgumentException on a repeated key, so two differently named states
        // whose names hash alike are refused here rather than one hiding the other.
        _byHash = States.ToDictionary(s => s.NameHash);
        // Needs _states filled, because State looks the name up there. Null picks the first state,
        // so the order of states matters when no default is given.
        DefaultState = defaultState is null ? States[0] : State(defaultState) ?? throw new ArgumentException($"default state \"{defaultState}\" does not exist", nameof(defaultState));
        Parameters = new Dictionary<string, int>(parameters ?? new Dictionary<string, int>());
        AnyStateTransitions = (anyState ?? []).ToArray();
        // Checked once here, so a destination taken from any transition of this controller
        // resolves to a state at run time.
        foreach (var t in States.SelectMany(s => s.Transitions).Concat(AnyStateTransitions))
            if (State(t.Destination) is null) throw new ArgumentException($"transition to unknown state \"{t.Destination}\"");
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public AnimatorState DefaultState { get; }
    public IReadOnlyDictionary<string, int> Parameters { get; }
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    /// <summary>Every clip of the controller, each once.</summary>
    public AnimationClip[] AnimationClips => States.Select(s => s.Clip).Distinct().ToArray();

    /// <summary>
    /// Null for an unknown name; the match is case-sensitive.
    /// </summary>
    public AnimatorState? State(string name) => _states.GetValueOrDefault(name);
    /// <summary>
    /// Expects the hash that Animator.StringToHash gives for the state's name, since NameHash is
    /// made that way.
    /// </summary>
    public AnimatorState? State(int nameHash) => _byHash.GetValueOrDefault(nameHash);

    /// <summary>
    /// Reads a controller from JSON:
    /// <c>{"name":"fire","parameters":{"state":0},"defaultState":"Idle","clips":[{"name":"idle","length":1,"loop":true}],
    /// "states":[{"name":"Idle","clip":"idle","speed":1,"transitions":[{"to":"Fire","exitTime":0.9,
    /// "conditions":[{"parameter":"state","mode":"equals","value":1}]}]}],"anyState":[...]}</c>.
    /// Mode is one of equals, notEqual, greater, less. Bad text throws <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public static AnimatorController FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"animator controller is not valid JSON: {e.Message}", e); }
        // Elements are views into the document and fail once it is disposed, so everything is read
        // into strings, numbers and objects inside this block.
        using (doc)
        {
            // FormatExceptions thrown inside pass through unchanged, as neither catch below covers
            // their type. ArgumentException comes from the constructor's checks,
            // InvalidOperationException from JsonElement calls on a value of the wrong kind.
            try
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("animator controller must be a JSON object");
                string name = OptString(root, "name") ?? "";
                var clips = new Dictionary<string, AnimationClip>();
                // Clips may be absent here, but then the first state fails, since each state must
                // name a known clip.
                if (root.TryGetProperty("clips", out var clipList))
                {
                    foreach (var c in Array(clipList, "clips"))
                    {
                        var clipName = ReqString(c, "name", "clip");
                        float length = ReqFloat(c, "length", $"clip \"{clipName}\"");
                        if (length <= 0) throw new FormatException($"clip \"{clipName}\" must have a positive length");
                        // Only a literal true loops; a missing value, 1 or the text "true" all
                        // give false without an error.
                        bool loop = c.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
                        // A repeated clip name replaces the earlier clip, unlike a repeated state
                        // name, which the constructor refuses.
                        clips[clipName] = new AnimationClip(clipName, length, loop);
                    }
                }
                var parameters = new Dictionary<string, int>();
                if (root.TryGetProperty("parameters", out var ps))
                {
                    if (ps.ValueKind != JsonValueKind.Object) throw new FormatException("\"parameters\" must be an object of integers");
                    foreach (var p in ps.EnumerateObject())
                    {
                        // The kind is tested first because TryGetInt32 throws on non-numbers; it
                        // returns false for 1.5 or a value beyond the int range.
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                            throw new FormatException($"parameter \"{p.Name}\" must be an integer");
                        parameters[p.Name] = v;
                    }
                }
                var states = new List<AnimatorState>();
                // Only absence is caught here; an empty array goes on to the constructor, whose
                // ArgumentException becomes the "inconsistent" message.
                if (!root.TryGetProperty("states", out var stateList)) throw new FormatException("animator controller has no \"states\"");
                foreach (var s in Array(stateList, "states"))
                {
                    var stateName = ReqString(s, "name", "state");
                    var clipName = ReqString(s, "clip", $"state \"{stateName}\"");
                    if (!clips.TryGetValue(clipName, out var clip)) throw new FormatException($"state \"{stateName}\" uses unknown clip \"{clipName}\"");
                    // Missing means 1, but a present value must be a finite number, so null is an
                    // error. Zero and negative speeds are accepted.
                    float speed = s.TryGetProperty("speed", out var sp) ? Float(sp, $"speed of state \"{stateName}\"") : 1f;
                    var transitions = s.TryGetProperty("transitions", out var ts) ? Transitions(ts, $"state \"{stateName}\"") : [];
                    states.Add(new AnimatorState(stateName, clip, speed, transitions));
                }
                var any = root.TryGetProperty("anyState", out var a) ? Transitions(a, "anyState") : [];
                // A "defaultState" that is missing or not a string arrives as null and so selects
                // the first state.
                return new AnimatorController(name, states, OptString(root, "defaultState"), parameters, any);
            }
            catch (ArgumentException e) { throw new FormatException($"animator controller is inconsistent: {e.Message}", e); }
            catch (InvalidOperationException e) { throw new FormatException($"animator controller has a value of the wrong kind: {e.Message}", e); }
        }
    }

    /// <summary>
    /// Serves both a state's own list and "anyState", keeping the order of the text; owner only
    /// feeds the error messages.
    /// </summary>
    private static List<AnimatorTransition> Transitions(JsonElement list, string owner)
    {
        var result = new List<AnimatorTransition>();
        foreach (var t in Array(list, $"transitions of {owner}"))
        {
            var to = ReqString(t, "to", $"transition of {owner}");
            // Absent and null both mean no exit time; any other non-number is an error.
            float? exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind != JsonValueKind.Null ? Float(e, $"exitTime of {owner}") : null;
            var conditions = new List<AnimatorCondition>();
            if (t.TryGetProperty("conditions", out var cs))
            {
                foreach (var c in Array(cs, $"conditions of {owner}"))
                {
                    var p = ReqString(c, "parameter", $"condition of {owner}");
                    var modeText = OptString(c, "mode") ?? "equals";
                    // Enum.TryParse also accepts numbers, so "2" would pass as Greater; the
                    // int.TryParse test rejects such text. Ignoring case lets "notEqual" match
                    // NotEqual.
                    if (!Enum.TryParse<AnimatorConditionMode>(modeText, ignoreCase: true, out var mode) || int.TryParse(modeText, out _))
                        throw new FormatException($"condition of {owner} has unknown mode \"{modeText}\"");
                    if (!c.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int threshold))
                        throw new FormatException($"condition on \"{p}\" of {owner} needs an integer \"value\"");
                    conditions.Add(new AnimatorCondition(p, mode, threshold));
                }
            }
            result.Add(new AnimatorTransition(to, conditions, exit));
        }
        return result;
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"\"{what}\" must be an array");

    /// <summary>
    /// Folds a missing property, a value of another kind and a non-object parent into null, leaving
    /// the caller to choose a fallback or an error.
    /// </summary>
    private static string? OptString(JsonElement e, string prop) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Tests for an object first, so a stray number in a list is reported as such and callers can
    /// then use TryGetProperty on the same element. Empty text counts as missing.
    /// </summary>
    private static string ReqString(JsonElement e, string prop, string owner)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{owner} must be an object");
        var s = OptString(e, prop);
        return string.IsNullOrEmpty(s) ? throw new FormatException($"{owner} needs a \"{prop}\" text") : s;
    }

    private static float ReqFloat(JsonElement e, string prop, string owner) =>
        e.TryGetProperty(prop, out var v) ? Float(v, $"{prop} of {owner}") : throw new FormatException($"{owner} needs a \"{prop}\" number");

    /// <summary>
    /// The finite test matters because a number too large for a float, such as 1e39, reads as
    /// infinity.
    /// </summary>
    private static float Float(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new FormatException($"{what} must be a number");
}
