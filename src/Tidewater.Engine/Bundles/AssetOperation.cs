using Tidewater.Engine.Routines;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// An asynchronous bundle or asset load. It completes on the main thread; <see cref="IsDone"/> turns true there,
/// and routines can yield the operation to wait for it.
/// </summary>
public abstract class AssetOperation : IRoutineWait
{
    private Action<AssetOperation>? _completed;

    /// <summary>True once the result is available (set on the main thread).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Why the operation produced nothing; empty on success.</summary>
    public string Error { get; protected set; } = "";

    /// <summary>Runs once on the main thread when done; subscribing after completion runs the handler at once.</summary>
    public event Action<AssetOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    void IRoutineWait.Begin(RoutineClock clock) { }

    bool IRoutineWait.KeepWaiting(RoutineClock clock) => !IsDone;
}
