namespace Tidewater.Engine.Routines;

/// <summary>The routines of one scene, resumed once per frame after Update in the order they started.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private RoutineClock _clock;

    public int Count => _running.Count;

    /// <summary>The clock of the frame being run; new routines take their first step against it.</summary>
    public void SetClock(RoutineClock clock) => _clock = clock;

    public void Start(Routine r)
    {
        _running.Add(r);
        r.Step(_clock);
    }

    public void ResumeAll(RoutineClock clock)
    {
        _clock = clock;
        int n = _running.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < n; i++) _running[i].Step(clock);
        _running.RemoveAll(r => r.IsDone);
    }
}
