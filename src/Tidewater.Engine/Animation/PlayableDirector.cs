/*
 * Advances a clock over a timeline asset once per frame and acts when it reaches the end. Play,
 * Pause, Resume and Stop only change flags and Time; Update does the advancing and applies the
 * wrap mode, ending through Stop when the mode is None.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Animation;

/// <summary>Plays a <see cref="TimelineAsset"/> for its duration: time, play/pause/stop, the end by wrap mode.</summary>
public sealed class PlayableDirector : Behaviour
{
    [TemplateField] private TimelineAsset? playableAsset;
    [TemplateField] private bool playOnAwake = true;
    [TemplateField] private DirectorWrapMode extrapolationMode = DirectorWrapMode.None;

    public TimelineAsset? PlayableAsset { get => playableAsset; set => playableAsset = value; }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public DirectorWrapMode ExtrapolationMode { get => extrapolationMode; set => extrapolationMode = value; }

    /// <summary>Seconds into the asset.</summary>
    public double Time { get; set; }

    public double Duration => playableAsset?.Duration ?? 0;
    /// <summary>
    /// Stays true while paused; Update needs this set and IsPaused clear to advance.
    /// </summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Raised when playback stops by itself at the end or by <see cref="Stop"/>.</summary>
    public event Action<PlayableDirector>? Stopped;

    public void Play()
    {
        if (playableAsset is null) return;
        // Only a stopped director rewinds: one paused at 2.5 continues from 2.5, and one already
        // playing keeps its time.
        if (!IsPlaying || !IsPaused) Time = IsPlaying ? Time : 0;
        IsPlaying = true;
        IsPaused = false;
    }

    public void Play(TimelineAsset asset)
    {
        playableAsset = asset;
        // Makes Play take the rewinding path, so the new asset starts at 0 instead of the old
        // position. Stopped is not raised for the replaced one.
        IsPlaying = false;
        Play();
    }

    public void Pause() { if (IsPlaying) IsPaused = true; }
    public void Resume() { if (IsPlaying) IsPaused = false; }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        // Raised last, so a handler sees the reset state and may call Play again.
        Stopped?.Invoke(this);
    }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected override void Update()
    {
        if (!IsPlaying || IsPaused) return;
        Time += Engine.Loop.Time.DeltaTime;
        if (Time < Duration) return;
        switch (extrapolationMode)
        {
            // The remainder keeps the overshoot: 2.1 in a 2-second asset becomes 0.1. A zero
            // duration would give NaN, hence the guard.
            case DirectorWrapMode.Loop: Time = Duration > 0 ? Time % Duration : 0; break;
            case DirectorWrapMode.Hold: Time = Duration; break;
            default: Stop(); break;
        }
    }
}
