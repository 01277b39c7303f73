using Tidewater.Engine.Rendering;

namespace Tidewater.Engine.Tweens;

/// <summary>Camera tweens; the camera is the target.</summary>
public static class CameraTweens
{
    /// <summary>Tweens the orthographic half-height.</summary>
    public static Tween DOOrthoSize(this Camera camera, float endValue, float duration) =>
        Tweens.To(() => camera.OrthographicSize, v => camera.OrthographicSize = v, endValue, duration, camera);

    public static int DOKill(this Camera camera, bool complete = false) => Tweens.Kill(camera, complete);
}
