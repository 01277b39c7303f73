using System.Runtime.CompilerServices;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Tweens;

/// <summary>
/// Advances the tweens of one loop after Update and the routines (<see cref="LoopPhase.AfterUpdate"/>),
/// so LateUpdate sees this frame's values. It attaches itself to the current loop with the first tween.
/// </summary>
internal sealed class TweenRunner : ILoopSystem
{
    private static readonly ConditionalWeakTable<EngineLoop, TweenRunner> s_runners = new();
    private List<Tween> _running = new();

    private TweenRunner(EngineLoop loop) => loop.AddSystem(LoopPhase.AfterUpdate, this);

    public static TweenRunner For(EngineLoop loop) => s_runners.GetValue(loop, static l => new TweenRunner(l));

    public static TweenRunner? Current => EngineLoop.Current is { } l ? For(l) : null;

    public void Add(Tween t) { t.CreatedFrame = Time.FrameCount; _running.Add(t); }

    public IEnumerable<Tween> All => _running.Where(t => t.IsActive).ToArray();

    public void Run(EngineLoop loop)
    {
        var batch = _running;
        _running = new List<Tween>(batch.Count);
        foreach (var t in batch)
        {
            // A tween made this frame starts moving next frame, whether Update or a callback made it.
            if (t.CreatedFrame == Time.FrameCount) { _running.Add(t); continue; }
            float dt = t.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (t.Advance(dt)) _running.Add(t);
        }
        _running.RemoveAll(t => !t.IsActive);
    }
}
