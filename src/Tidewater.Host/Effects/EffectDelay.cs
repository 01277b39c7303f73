/*
 * Hides the direct children in Start and counts _timer down in Update until it reaches zero, then
 * shows them and sets Done. Calling restart hides them again and begins a new countdown from
 * delayTime.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Effects;

/// <summary>Keeps an effect's children hidden for <see cref="delayTime"/> seconds (real time by default).</summary>
public class EffectDelay : Behaviour
{
    public bool activeTool = true;
    public float delayTime;
    public bool ignoreTimeScale = true;

    private float _timer;
    private bool _done;
    private float _lastTime;

    public bool Done => _done;

    protected override void Start()
    {
        setChildActive(false);
        _timer = delayTime;
        _lastTime = Time.RealtimeSinceStartup;
        // A zero or negative delay shows the children within Start, without waiting for an Update.
        if (delayTime <= 0)
        {
            setChildActive(true);
            _done = true;
        }
    }

    protected override void Update()
    {
        if (_done)
            return;
        // With delayTime 0.5 and steps of 0.2 s, _timer goes 0.3, 0.1, -0.1, so the children
        // appear on the third step.
        _timer -= getDeltaTime();
        if (_timer <= 0)
        {
            setChildActive(true);
            _done = true;
        }
    }

    /// <summary>Seconds since the last counted step: real time with <see cref="ignoreTimeScale"/>, else the frame time.</summary>
    public float getDeltaTime()
    {
        if (!ignoreTimeScale)
            return Time.DeltaTime;
        float now = Time.RealtimeSinceStartup;
        float dt = now - _lastTime;
        // Moving the mark makes each real-time call consume the elapsed time, so an extra caller
        // would take that time away from the countdown.
        _lastTime = now;
        return dt;
    }

    public void restart()
    {
        activeTool = true;
        _timer = delayTime;
        _done = false;
        setChildActive(false);
    }

    public void stop() => activeTool = false;

    public void setChildActive(bool value)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.SetActive(value);
    }
}
