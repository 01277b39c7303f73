using System.Collections;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Routines;

/// <summary>
/// A running <see cref="IEnumerator"/> owned by a behaviour. Yield null to wait a frame, an
/// <see cref="IRoutineWait"/> to wait for time or a condition, another enumerator to run it to the end
/// first, or a <see cref="Routine"/> to wait until that one is done.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private IRoutineWait? _wait;
    private Routine? _awaited;
    private long _resumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    private Routine(Behaviour owner)
    {
        Owner = owner;
        IsDone = true;
    }

    internal static Routine Finished(Behaviour owner) => new(owner);

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.RoutineEnded(this);
    }

    /// <summary>Advances the routine if what it waits for is over. Returns false once it is done.</summary>
    internal bool Step(RoutineClock clock)
    {
        if (IsDone) return false;
        if (clock.Frame < _resumeFrame) return true;
        if (_wait is not null)
        {
            if (_wait.KeepWaiting(clock)) return true;
            _wait = null;
        }
        if (_awaited is not null)
        {
            if (!_awaited.IsDone) return true;
            _awaited = null;
        }
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {Owner.GetType().Name} on \"{(Owner.IsAlive ? Owner.Name : "(destroyed)")}\" failed: {e}");
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside its own body
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return false; }
                continue; // the outer routine goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = clock.Frame + 1;
                    return true;
                case IRoutineWait wait:
                    wait.Begin(clock);
                    _wait = wait;
                    _resumeFrame = clock.Frame + 1;
                    return true;
                case Routine other:
                    _awaited = other;
                    _resumeFrame = clock.Frame + 1;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    // Any other yielded value is a plain one-frame pause.
                    _resumeFrame = clock.Frame + 1;
                    return true;
            }
        }
        return false;
    }
}
