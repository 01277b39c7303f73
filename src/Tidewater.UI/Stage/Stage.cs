using System.Numerics;
using Tidewater.Engine.Application;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Gestures;
using Tidewater.Engine.Input;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.UI;

/// <summary>
/// The UI stage: the root, the hit test, touch routing (before the gesture recognisers see a touch),
/// keyboard focus, the stage camera and the audio source for UI sounds. Stage positions count y down
/// from the top of the screen; screen positions (input, gestures) count y up from the bottom.
/// </summary>
public sealed class Stage : IGestureUiHook
{
    private static Stage? s_inst;
    private readonly Dictionary<int, UIObject> _touchTargets = new();
    private readonly HashSet<int> _clickCancelled = new();
    private StageCamera? _camera;
    private AudioSource? _audio;

    private Stage()
    {
        root = UIRoot.Create();
        SyncSize();
    }

    /// <summary>The process's stage, created on first use.</summary>
    public static Stage inst => s_inst ??= new Stage();

    /// <summary>Whether a stage exists yet (without creating one).</summary>
    public static bool isCreated => s_inst is not null;

    public UIRoot root { get; }

    public int screenWidth { get; private set; }

    public int screenHeight { get; private set; }

    public float stageWidth => root.width;

    public float stageHeight => root.height;

    /// <summary>The object under the last touch that began, when it is on the UI.</summary>
    public UIObject? touchTarget { get; private set; }

    /// <summary>True while the first touch began over the UI and has not ended.</summary>
    public bool isTouchOnUI => _touchTargets.Count > 0;

    /// <summary>The object that receives typed text.</summary>
    public UIObject? focus { get; set; }

    /// <summary>The scene object "Stage Camera", created with the stage's scene objects.</summary>
    public StageCamera stageCamera
    {
        get
        {
            if (_camera is null || !_camera.IsAlive) _camera = StageCamera.Create();
            _camera.Fit(stageWidth, stageHeight);
            return _camera;
        }
    }

    /// <summary>The audio source UI sounds play through, on the stage camera's object.</summary>
    public AudioSource audioSource
    {
        get
        {
            if (_audio is null || !_audio.IsAlive)
                _audio = stageCamera.SceneObject.GetComponent<AudioSource>() ?? stageCamera.SceneObject.AddComponent<AudioSource>();
            return _audio;
        }
    }

    /// <summary>Plays a clip once on the UI's audio source.</summary>
    public void PlayOneShotSound(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        audioSource.PlayOneShot(clip, volumeScale);
    }

    /// <summary>
    /// The touchable UI object under a stage point (y from the top); null over empty stage. The stage
    /// root itself is never the answer.
    /// </summary>
    public UIObject? HitTest(Vector2 stagePoint) => root.HitTest(stagePoint);

    /// <summary>The same for a point given in screen pixels with y from the bottom (input, gestures).</summary>
    public UIObject? HitTestScreen(Vector2 screenPoint) => HitTest(ScreenToStage(screenPoint));

    /// <inheritdoc />
    public bool IsOverUi(Vector2 screenPosition) => HitTestScreen(screenPosition) is not null;

    public Vector2 ScreenToStage(Vector2 screen) =>
        new Vector2(screen.X, screenHeight - screen.Y) / root.contentScaleFactor;

    public Vector2 StageToScreen(Vector2 stage) =>
        new(stage.X * root.contentScaleFactor, screenHeight - stage.Y * root.contentScaleFactor);

    internal void SyncSize()
    {
        var app = AppServices.Current;
        int w = Math.Max(1, app.ScreenWidth), h = Math.Max(1, app.ScreenHeight);
        if (w == screenWidth && h == screenHeight && root.width > 0) return;
        screenWidth = w;
        screenHeight = h;
        root.ApplyScreen(w, h);
        _camera?.Fit(stageWidth, stageHeight);
    }

    /// <summary>Routes this frame's touches to the objects under them.</summary>
    internal void RouteTouches(IReadOnlyList<Touch> touches)
    {
        foreach (var t in touches)
        {
            var pos = ScreenToStage(t.Position);
            var input = new InputEvent(pos, t.FingerId, t.TapCount);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    var hit = HitTest(pos);
                    if (hit is null)
                    {
                        _touchTargets.Remove(t.FingerId);
                        if (focus is not null && t.FingerId == 0) focus = null;
                        continue;
                    }
                    _touchTargets[t.FingerId] = hit;
                    _clickCancelled.Remove(t.FingerId);
                    touchTarget = hit;
                    focus = FocusableOf(hit);
                    Raise(hit, "onTouchBegin", input);
                    break;
                case TouchPhase.Moved:
                    if (_touchTargets.TryGetValue(t.FingerId, out var moving)) Raise(moving, "onTouchMove", input);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (!_touchTargets.Remove(t.FingerId, out var began)) continue;
                    Raise(began, "onTouchEnd", input);
                    bool cancelled = _clickCancelled.Remove(t.FingerId);
                    if (t.Phase == TouchPhase.Ended && !cancelled && IsClick(began, HitTest(pos)))
                        Raise(began, "onClick", input);
                    break;
            }
        }
    }

    /// <summary>
    /// The touch <paramref name="touchId"/> no longer ends in a click (a list or swipe took it over as a
    /// drag). Touch end is still raised.
    /// </summary>
    public void CancelClick(int touchId)
    {
        if (_touchTargets.ContainsKey(touchId)) _clickCancelled.Add(touchId);
    }

    private static bool IsClick(UIObject began, UIObject? ended)
    {
        if (ended is null || began.isDisposed) return false;
        for (UIObject? o = ended; o is not null; o = o.parent)
            if (o == began) return true;
        for (UIObject? o = began; o is not null; o = o.parent)
            if (o == ended) return true;
        return false;
    }

    private static UIObject? FocusableOf(UIObject hit)
    {
        for (UIObject? o = hit; o is not null; o = o.parent)
            if (o is TextInput) return o;
        return null;
    }

    private static void Raise(UIObject target, string type, InputEvent input)
    {
        // Greyed objects (disabled buttons) and their parents do not hear about the touch.
        for (UIObject? o = target; o is not null; o = o.parent)
            if (o.grayed) return;
        target.Bubble(type, new EventContext(target, target, type) { inputEvent = input });
    }

    /// <summary>Forgets the stage (tests start from a fresh one).</summary>
    public static void Reset()
    {
        if (s_inst is { } s)
        {
            foreach (var c in s.root.Children.ToArray()) c.Dispose();
            if (s._camera is { IsAlive: true }) EngineObject.DestroyImmediate(s._camera.SceneObject);
        }
        s_inst = null;
        Tween.UITween.Clear();
        Timers.inst.Clear();
        UIRoot.Forget();
        // A later host's models sit where the first host's did, so a run and its replay in one process draw alike.
        World.SceneObjectHolder.ResetSlots();
    }
}
