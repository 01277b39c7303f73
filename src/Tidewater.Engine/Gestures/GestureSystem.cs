using System.Numerics;
using System.Runtime.CompilerServices;
using Tidewater.Engine.Input;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Gestures;

/// <summary>
/// The global gesture list of one loop. It runs at <see cref="LoopPhase.Input"/>, right after input
/// sampling, so FixedUpdate and Update already see this frame's gestures. Touches that begin over the UI
/// (<see cref="UiHook"/>) are withheld from every recogniser, and <see cref="TouchOverUi"/> is raised
/// once per registered recogniser. It attaches itself to the current loop on first use.
/// </summary>
public sealed class GestureSystem : ILoopSystem
{
    private static readonly ConditionalWeakTable<EngineLoop, GestureSystem> s_systems = new();
    private readonly List<GestureRecognizer> _recognizers = new();
    private readonly HashSet<int> _withheld = new();

    private GestureSystem(EngineLoop loop) => loop.AddSystem(LoopPhase.Input, this);

    public static GestureSystem For(EngineLoop loop) => s_systems.GetValue(loop, static l => new GestureSystem(l));

    public static GestureSystem? Current => EngineLoop.Current is { } l ? For(l) : null;

    /// <summary>Says which points are over the UI; none means nothing is withheld.</summary>
    public IGestureUiHook? UiHook { get; set; }

    /// <summary>A touch began over the UI: its screen position and one recogniser it was withheld from.</summary>
    public event Action<Vector2, GestureRecognizer>? TouchOverUi;

    public IReadOnlyList<GestureRecognizer> Recognizers => _recognizers;

    public void Add(GestureRecognizer r)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (!_recognizers.Contains(r)) _recognizers.Add(r);
    }

    public bool Remove(GestureRecognizer r)
    {
        if (!_recognizers.Remove(r)) return false;
        r.Reset();
        return true;
    }

    public void Run(EngineLoop loop)
    {
        var input = loop.Input;
        var touches = new List<Touch>(input.TouchCount);
        foreach (var t in input.Touches)
        {
            if (t.Phase == TouchPhase.Began && UiHook is { } hook && hook.IsOverUi(t.Position))
            {
                _withheld.Add(t.FingerId);
                foreach (var r in _recognizers.ToArray()) TouchOverUi?.Invoke(t.Position, r);
                continue;
            }
            if (_withheld.Contains(t.FingerId))
            {
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _withheld.Remove(t.FingerId);
                continue;
            }
            touches.Add(t);
        }
        float scroll = input.MouseScrollDelta.Y;
        bool scrollOverUi = scroll != 0 && UiHook is { } h && h.IsOverUi(input.MousePosition);
        var frame = new GestureFrame(Time.RealtimeAsDouble, scroll, input.MousePosition, scrollOverUi);
        foreach (var r in _recognizers.ToArray()) r.Feed(touches, frame);
    }
}
