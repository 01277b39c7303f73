using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.UI;

/// <summary>
/// The stage's scene object "Stage Camera": an orthographic camera whose world space is the stage with y
/// turned up (one unit per stage unit, the stage's top-left at the origin). It converts between the
/// screen and UI-space objects (wrapped models, clickable sections drawn in the UI layer). The stage
/// itself draws as an overlay, so the camera stays disabled.
/// </summary>
public sealed class StageCamera : Behaviour
{
    /// <summary>The name scripts and map code look the object up by.</summary>
    public const string ObjectName = "Stage Camera";

    /// <summary>Layer of scene objects that live in the UI (wrapped models); world cameras should leave it out.</summary>
    public const int UILayer = 5;

    public Camera? cachedCamera { get; private set; }

    internal static StageCamera Create()
    {
        var go = new SceneObject(ObjectName) { SurviveSceneLoads = true, Layer = UILayer };
        var sc = go.AddComponent<StageCamera>();
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << UILayer;
        cam.NearClipPlane = -30000;
        cam.FarClipPlane = 30000;
        cam.Enabled = false;
        sc.cachedCamera = cam;
        return sc;
    }

    /// <summary>Follows the screen: the camera frames the stage exactly.</summary>
    internal void Fit(float stageWidth, float stageHeight)
    {
        if (cachedCamera is null || !cachedCamera.IsAlive) return;
        cachedCamera.OrthographicSize = stageHeight / 2;
        cachedCamera.Aspect = stageHeight > 0 ? stageWidth / stageHeight : 1;
        Transform.Position = new Vector3(stageWidth / 2, -stageHeight / 2, 0);
    }
}
