/*
 * Turns touch gestures into camera movement, zoom and dispatcher calls. OnEnable creates and
 * subscribes the recognisers, and OnDisable undoes this. A pan records the camera's start in
 * Began, drags it in Executing, and in Ended either glides on after a short flick or settles at
 * once. Glide holds bMapMoving until its tween completes, and pinches are ignored meanwhile. A
 * pinch resizes the view around its focus, then eases the size back into its normal range. Camera
 * targets go through GetSuitablePos or SetSuitablePos, with the bounds refreshed by
 * SetBoundaryArray.
 */
using System.Numerics;
using Tidewater.Engine.Gestures;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Tweens;

namespace Tidewater.Host.Map;

// The four recognisers live while the component is enabled. Pan and pinch run independently, so a
// pinch may execute during a pan.
public partial class CameraForMap
{
    private ScaleGestureRecognizer? scaleGesture;
    private PanGestureRecognizer? panGesture;
    private TapGestureRecognizer? tapGesture;
    private LongPressGestureRecognizer? longGesture;

    protected override void OnEnable()
    {
        scaleGesture = new ScaleGestureRecognizer { ZoomSpeed = 1f };
        scaleGesture.StateUpdated += ScaleGesture_Updated;
        panGesture = new PanGestureRecognizer();
        panGesture.StateUpdated += PanGesture_Updated;
        // A press is either a tap or a long press: the tap gives up where the long press begins.
        tapGesture = new TapGestureRecognizer { MaximumDurationSeconds = LongPressSeconds };
        tapGesture.StateUpdated += TapGesture_Updated;
        longGesture = new LongPressGestureRecognizer { MinimumDurationSeconds = LongPressSeconds };
        longGesture.StateUpdated += LongGesture_Updated;
        // With no current gesture system the recognisers exist but are not registered here.
        if (GestureSystem.Current is { } gestures)
        {
            gestures.Add(scaleGesture);
            gestures.Add(panGesture);
            gestures.Add(tapGesture);
            gestures.Add(longGesture);
        }
    }

    protected override void OnDisable()
    {
        foreach (var r in new GestureRecognizer?[] { scaleGesture, panGesture, tapGesture, longGesture })
            if (r is not null)
                Gestures.Remove(r);
        if (scaleGesture is not null) scaleGesture.StateUpdated -= ScaleGesture_Updated;
        if (panGesture is not null) panGesture.StateUpdated -= PanGesture_Updated;
        if (tapGesture is not null) tapGesture.StateUpdated -= TapGesture_Updated;
        if (longGesture is not null) longGesture.StateUpdated -= LongGesture_Updated;
        // Dropped because the next OnEnable builds new ones.
        scaleGesture = null;
        panGesture = null;
        tapGesture = null;
        longGesture = null;
    }

    private static Vector3 At(GestureRecognizer g) => new(g.FocusX, g.FocusY, 0);

    private void PanGesture_Updated(GestureRecognizer gesture)
    {
        if (!isMove)
            return;
        var cam = Cam;
        if (cam is null)
            return;
        // Sent for each state that arrives, so Began and Ended also report a move, ahead of their
        // own message.
        Dispatcher?.dispaterOnMove(At(gesture));
        switch (gesture.State)
        {
            case GestureRecognizerState.Began:
                totalTime = 0;
                // Despite its name, startMousePosition holds the camera's world position; Glide
                // measures the pan's travel from it.
                startMousePosition = endPosition = Transform.Position;
                // A glide still running ends here, with its own "OnMoveEnd".
                Tweens.Complete(Transform);
                Dispatcher?.dispaterMoveBegin(At(gesture));
                break;
            case GestureRecognizerState.Executing:
                totalTime += Time.DeltaTime;
                // Stops the settling routine a finished pinch may have started, which would
                // otherwise compete with the drag.
                StopAllRoutines();
                var depth = cam.Orthographic ? 0f : 10f;
                // Subtracting two converted screen points cancels the camera's own position and
                // leaves a world distance. The order, origin minus moved, sends the camera against
                // the finger so the map follows it; a delta of 10 pixels counts as 12.
                var origin = cam.ScreenToWorldPoint(new Vector3(0, 0, depth));
                var moved = cam.ScreenToWorldPoint(new Vector3(1.2f * gesture.DeltaX, 1.2f * gesture.DeltaY, depth));
                var offset = new Vector3(origin.X - moved.X, origin.Y - moved.Y, 0);
                oldx = Transform.Position.X;
                oldy = Transform.Position.Y;
                SetBoundaryArray(0);
                var target = GetSuitablePos(Transform.Position + offset, 0);
                Transform.Translate(target - Transform.Position, worldSpace: true);
                break;
            case GestureRecognizerState.Ended:
                // The small tolerance absorbs rounding from adding up frame times, so a pan of
                // just FlickSeconds still glides.
                if (totalTime <= FlickSeconds + 1e-4f)
                    Glide(gesture);
                else
                {
                    SetSuitablePos(0);
                    Dispatcher?.dispatcherMoveEnd(At(gesture));
                }
                break;
        }
    }

    private void Glide(GestureRecognizer gesture)
    {
        bMapMoving = true;
        endPosition = Transform.Position;
        // A pan that began and ended in one frame has no duration to measure a speed by.
        var k = totalTime > 0 ? gesture.Distance.Length() / totalTime / rate : 0f;
        inertia = new Vector3(k * (endPosition.X - startMousePosition.X), k * (endPosition.Y - startMousePosition.Y), 0);
        var target = GetSuitablePos(new Vector3(endPosition.X + inertia.X, endPosition.Y + inertia.Y, 0), 0);
        var pan = gesture;
        // The target was already fitted, yet each step is fitted again against fresh bounds. The
        // completion handler must clear bMapMoving, or pinches would stay blocked; it reads the
        // focus when the glide ends, not when it starts.
        Transform.DOMove(target, scrollTime)
            .OnUpdate(() =>
            {
                SetBoundaryArray(0);
                Transform.Position = GetSuitablePos(Transform.Position, 0);
            })
            .OnComplete(() =>
            {
                bMapMoving = false;
                Dispatcher?.dispatcherMoveEnd(At(pan));
            });
    }

    private void ScaleGesture_Updated(GestureRecognizer gesture)
    {
        if (gesture is not ScaleGestureRecognizer pinch || bMapMoving)
            return;
        var cam = Cam;
        if (cam is null)
            return;
        switch (pinch.State)
        {
            // Began carries no change; the ended state settles the zoom whatever its multiplier.
            case GestureRecognizerState.Executing when pinch.ScaleMultiplier != 1f:
                if (Dispatcher is { } d)
                {
                    d.dispaterScaleChanged();
                    SetColliderSize();
                }
                var size = cam.OrthographicSize;
                // Spreading the fingers shrinks the view: a multiplier of 1.1 gives 0.9, so size 5
                // becomes 4.5. A multiplier of 2 or more gives zero or less, which the clamp
                // raises to minScaleExtremity.
                var factor = 2 - pinch.ScaleMultiplier;
                var newSize = Math.Clamp(factor * size, minScaleExtremity, maxScaleExtremity);
                // The zoom keeps the world point under the fingers (or the pointer) where it is.
                var focus = new Vector3(pinch.FocusX, pinch.FocusY, 0);
                var before = cam.ScreenToWorldPoint(focus);
                // The new size is set only to measure where the focus would land, then put back.
                // The position is shifted by the difference and fitted to bounds computed for
                // newSize before the size is finally applied.
                cam.OrthographicSize = newSize;
                var after = cam.ScreenToWorldPoint(focus);
                cam.OrthographicSize = size;
                Transform.Position += new Vector3(before.X - after.X, before.Y - after.Y, 0);
                boundaryArray = SetBoundaryArray(newSize);
                SetSuitablePos(0);
                cam.OrthographicSize = newSize;
                break;
            case GestureRecognizerState.Ended:
                // The pinch may go past minScale and maxScale up to the extremities; here the size
                // eases back. The delay passed to the routine outlasts that tween by 0.01 seconds,
                // so the bounds are meant to be handled at the settled size.
                var delay = 0.01f;
                if (cam.OrthographicSize > maxScale)
                {
                    cam.DOOrthoSize(maxScale, SettleSeconds);
                    delay = SettleSeconds + 0.01f;
                }
                else if (cam.OrthographicSize < minScale)
                {
                    cam.DOOrthoSize(minScale, SettleSeconds);
                    delay = SettleSeconds + 0.01f;
                }
                StartRoutine(HandleBoundaryAndPos(0, 0, delay));
                break;
        }
    }

    private void TapGesture_Updated(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Ended)
            Dispatcher?.dispatcherTouch(At(gesture));
    }

    private void LongGesture_Updated(GestureRecognizer gesture)
    {
        // Began and Ended form the press and release pair; other states send nothing.
        if (gesture.State == GestureRecognizerState.Began)
            Dispatcher?.DispaterTouchBegin(At(gesture));
        else if (gesture.State == GestureRecognizerState.Ended)
            Dispatcher?.DispaterTouchEnd(At(gesture));
    }
}
