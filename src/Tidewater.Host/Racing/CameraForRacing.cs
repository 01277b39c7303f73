using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Racing;

/// <summary>
/// Sizes the racing camera (orthographic) so the road fills the screen width exactly: the bottom edge of
/// the screen is world y 0 and the top edge the track's visible height.
/// </summary>
public class CameraForRacing : Behaviour
{
    protected override void Start() => SetRacingCamera();

    /// <summary>Sizes and places the racing camera; nothing happens without a track manager.</summary>
    public void SetRacingCamera()
    {
        var track = TrackMgr.inst;
        if (track is null)
            return;
        var size = Size(track.trackWidth);
        var camera = GetComponent<Camera>();
        if (camera is not null)
        {
            camera.Orthographic = true;
            camera.OrthographicSize = size;
        }
        Transform.Position = new Vector3(0, size, -5);
    }

    /// <summary>Half-height that shows a road <paramref name="trackWidth"/> pixels wide across the whole screen.</summary>
    public static float Size(float trackWidth)
    {
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        return (float)h / w * trackWidth / 100f * 0.5f;
    }
}
