namespace Tidewater.Engine.SceneGraph;

/// <summary>Runs the behaviour hooks in their fixed order and keeps the per-phase call lists.</summary>
internal sealed class SceneLifecycle
{
    private readonly BehaviourList _update = new(0);
    private readonly BehaviourList _late = new(1);
    private readonly BehaviourList _fixed = new(2);
    private readonly List<Behaviour> _pendingStart = new();

    /// <summary>The object became active in the hierarchy (or the behaviour was added to an active one).</summary>
    public void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.CallAwake();
            if (!b.IsAlive || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled) Enable(b);
    }

    public void Enable(Behaviour b)
    {
        if (b.EnableCalled || !b.IsAlive) return;
        b.EnableCalled = true;
        b.EnabledStateChanged();
        var traits = BehaviourTraits.For(b.GetType());
        if (traits.HasUpdate) _update.Add(b);
        if (traits.HasLateUpdate) _late.Add(b);
        if (traits.HasFixedUpdate) _fixed.Add(b);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
        b.CallOnEnable();
    }

    public void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        b.EnabledStateChanged();
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
        b.CallOnDisable();
    }

    /// <summary>The behaviour is leaving: OnDisable if it was enabled, then OnDestroy if it ever woke.</summary>
    public void Teardown(Behaviour b)
    {
        Disable(b);
        b.StopAllRoutines();
        if (b.Awoken) b.CallOnDestroy();
        b.Awoken = false;
    }

    /// <summary>Start for everything enabled since the last call, including what those Starts enable.</summary>
    public void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.StartQueued = false;
            if (!b.IsAlive || !b.EnableCalled || b.Started) continue;
            b.Started = true;
            b.CallStart();
        }
        _pendingStart.Clear();
    }

    public void RunFixedUpdate()
    {
        int n = _fixed.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _fixed[i];
            if (b is not null && b.Started) b.CallFixedUpdate();
        }
    }

    public void RunUpdate()
    {
        int n = _update.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _update[i];
            if (b is not null && b.Started) b.CallUpdate();
        }
    }

    public void RunLateUpdate()
    {
        int n = _late.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _late[i];
            if (b is not null && b.Started) b.CallLateUpdate();
        }
    }

    public void Compact()
    {
        _update.Compact();
        _late.Compact();
        _fixed.Compact();
    }
}
