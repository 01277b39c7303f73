using System.Collections;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Routines;

namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// A component with an enabled switch and lifecycle hooks, called by the engine loop:
/// Awake when it first becomes active, OnEnable/OnDisable as it gains or loses "active and enabled",
/// Start once before its first Update, then Update, LateUpdate and FixedUpdate every frame or step,
/// and OnDestroy when it goes. An exception in a hook is logged and does not stop the loop.
/// </summary>
public abstract partial class Behaviour : Component
{
    [TemplateField] private bool _enabled = true;

    internal bool Awoken;
    internal bool EnableCalled;
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    private List<Routine>? _routines;

    /// <summary>Whether this behaviour wants its hooks; it only gets them while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive || !Awoken || !SceneObject.ActiveInHierarchy) return;
            if (value) SceneObject.Scene.Lifecycle.Enable(this);
            else SceneObject.Scene.Lifecycle.Disable(this);
        }
    }

    /// <summary>True while alive, enabled and in an active hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && EnableCalled;

    /// <summary>The loop started or stopped calling this behaviour (<see cref="IsActiveAndEnabled"/> moved).</summary>
    internal virtual void EnabledStateChanged() { }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Guard(Awake, nameof(Awake));
    internal void CallOnEnable() => Guard(OnEnable, nameof(OnEnable));
    internal void CallStart() => Guard(Start, nameof(Start));
    // The per-frame hooks call straight through: a method-group delegate per call would allocate every frame.
    internal void CallUpdate()
    {
        try { Update(); }
        catch (Exception e) { ReportHookFailure(e, nameof(Update)); }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { ReportHookFailure(e, nameof(LateUpdate)); }
    }

    internal void CallFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { ReportHookFailure(e, nameof(FixedUpdate)); }
    }
    internal void CallOnDestroy() => Guard(OnDestroy, nameof(OnDestroy));

    internal void CallOnDisable()
    {
        StopAllRoutines();
        Guard(OnDisable, nameof(OnDisable));
    }

    /// <summary>Runs one hook; a thrown exception is reported with the object's name and swallowed.</summary>
    protected internal void Guard(Action hook, string hookName)
    {
        try { hook(); }
        catch (Exception e) { ReportHookFailure(e, hookName); }
    }

    private void ReportHookFailure(Exception e, string hookName) =>
        Log.Error($"{GetType().Name}.{hookName} on \"{SafeName}\": {e}");

    private string SafeName => IsAlive ? Name : "(destroyed)";

    /// <summary>
    /// Starts a routine: it runs to its first yield now, then resumes once per frame after Update.
    /// It ends when it finishes, is stopped, or this behaviour is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"routine not started: \"{SafeName}\" ({GetType().Name}) is inactive or disabled");
            return Routine.Finished(this);
        }
        var routine = new Routine(this, body);
        (_routines ??= new List<Routine>()).Add(routine);
        SceneObject.Scene.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null || _routines.Count == 0) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void RoutineEnded(Routine r) => _routines?.Remove(r);
}
