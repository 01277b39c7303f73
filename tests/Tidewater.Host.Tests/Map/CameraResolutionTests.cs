/*
 * Checks that CameraResolutionController renders the main camera into a scaled target and shows
 * the result stretched over a 1920 by 1080 headless screen. The constructor puts the camera and
 * the controller on one object, with a red sprite in view against a blue background. Each test
 * sets m_RTScaleFactor or leaves its default, runs frames so that the controller acts on it, and
 * then reads the controller's target, the recorded passes or the screen's pixels.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Hosting;
using Tidewater.Host.Map;

namespace Tidewater.Host.Tests.Map;

public sealed class CameraResolutionTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { Host = new HostOptions { Boot = false, Ui = false }, ScreenWidth = 1920, ScreenHeight = 1080 });
    private readonly Camera _camera;
    private readonly CameraResolutionController _rc;

    public CameraResolutionTests()
    {
        var go = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        _camera = go.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 5;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = Color.Blue;
        _rc = go.AddComponent<CameraResolutionController>();
        var tex = new Texture2D(4, 4);
        tex.Fill(Color.Red);
        tex.Apply();
        var sprite = new SceneObject("box").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(tex, 4);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Single throws unless the last frame drew this camera exactly once, so a missing or doubled
    /// pass fails here.
    /// </summary>
    private RecordedPassInfo CameraPass()
    {
        var pass = _host.Graphics.LastFramePasses.Single(p => p.Pass.Camera == _camera);
        return new RecordedPassInfo(pass.Pass.Target, pass.Pass.PixelWidth, pass.Pass.PixelHeight);
    }

    private readonly record struct RecordedPassInfo(RenderTexture? Target, int Width, int Height);

    [Fact]
    public void The_default_factor_renders_into_a_smaller_target_stretched_back_onto_the_screen()
    {
        _host.RunFrames(1);
        // The default factor works out as 0.7: 1920 * 0.7 = 1344 and 1080 * 0.7 = 756.
        Assert.Equal((1344, 756), (_rc.TargetWidth, _rc.TargetHeight));
        var pass = CameraPass();
        Assert.Same(_rc.Target, pass.Target);
        Assert.Equal((1344, 756), (pass.Width, pass.Height));
        // The pass used the target, yet the camera doesn't keep it once the frame is over.
        Assert.Null(_camera.TargetTexture);
        // The stretched image reaches the screen: red box in the middle, the camera's blue around it.
        Assert.Equal(Color.Red.ToBytes(), _host.Graphics.GetPixel(null, 960, 540).ToBytes());
        Assert.Equal(Color.Blue.ToBytes(), _host.Graphics.GetPixel(null, 20, 20).ToBytes());
    }

    [Fact]
    public void Factor_one_releases_the_target_and_renders_natively_from_the_next_frame()
    {
        // Runs at the default factor first, so that there is a target to release.
        _host.RunFrames(1);
        _rc.m_RTScaleFactor = 1f;
        _host.RunFrames(1);
        Assert.Null(_rc.Target);
        var pass = CameraPass();
        Assert.Null(pass.Target);
        Assert.Equal((1920, 1080), (pass.Width, pass.Height));
    }

    [Fact]
    public void A_factor_change_replaces_the_target_once()
    {
        // Two frames at one factor take a single target. The change to 0.5 takes one more, of 960
        // by 540, and the later frames reuse it.
        _host.RunFrames(2);
        Assert.Equal(1, _rc.TargetsTaken);
        _rc.m_RTScaleFactor = 0.5f;
        _host.RunFrames(3);
        Assert.Equal(2, _rc.TargetsTaken);
        Assert.Equal((960, 540), (_rc.TargetWidth, _rc.TargetHeight));
    }

    /// <summary>
    /// Zero, negative and NaN factors give no valid size, and 0.0001 gives 0.192 by 0.108, less
    /// than one pixel each way. All of them fall back to native rendering without a target.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(0.0001f)]
    public void A_factor_that_gives_no_usable_target_renders_natively(float factor)
    {
        _rc.m_RTScaleFactor = factor;
        _host.RunFrames(2);
        Assert.Null(_rc.Target);
        Assert.Null(CameraPass().Target);
    }
}
