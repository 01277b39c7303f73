using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Hosting;
using Tidewater.Host.Tests.Resources;
using Tidewater.Host.UI;
using Tidewater.UI;
using Tidewater.UI.Package;

namespace Tidewater.Host.Tests.UI;

/// <summary>The generated lighthouse from the content build, shown in the UI by a holder, on the CPU backend.</summary>
public sealed class Ex3DHolderLighthouseTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public Ex3DHolderLighthouseTests()
    {
        var build = ContentLocator.Find(null, AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("no content build (scripts/build-content)");
        _f.Init(("model/lighthouse", []));
        var dir = Path.Combine(_f.Scope.StreamingDir, "model");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(build, "StreamingAssets", "model", "lighthouse"), Path.Combine(dir, "lighthouse"));
        UIPackage.AddPackage("""
            <package name="Office" id="office01">
              <component name="Lighthouse" size="140,220"><graph name="holder" size="140,220"/></component>
            </package>
            """, _ => null);
        Ex3DHolder.Bind("ui://Office/Lighthouse");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Red-band and white-band pixels of the tower in the picture the holder shows in the UI.</summary>
    private (int Red, int White) TowerPixels(SceneObject model)
    {
        // This fixture runs without the UI loop: one UI tick draws the holder's picture.
        UIToolkit.Tick(1f / 60f);
        var camera = model.Transform.Parent!.Find("SceneObjectHolder Camera")!.SceneObject.GetComponent<Camera>()!;
        var picture = ((HeadlessGraphicsBackend)Graphics.Backend).GetSurface(camera.TargetTexture!);
        int red = 0, white = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.a < 0.9f) continue;
                if (c.r > 0.45f && c.g < 0.15f && c.b < 0.15f) red++;
                else if (c.r > 0.6f && c.g > 0.6f && c.b > 0.6f) white++;
            }
        }
        return (red, white);
    }

    [Fact]
    public void The_lighthouse_draws_its_red_and_white_tower_in_the_panel_and_stays_whole_when_mirrored()
    {
        var h = Assert.IsType<Ex3DHolder>(UIPackage.CreateObject("Office", "Lighthouse"));
        h.SetXY(100, 100);
        h.SetPivot(0.5f, 0.96f);
        UIRoot.inst.AddChild(h);
        SceneObject? model = null;
        bool done = false;
        h.SetModel("model/lighthouse@Lighthouse", new Vector3(58, 58, 58), new Vector3(6, 25, 0), false,
            (Action<SceneObject?>)(go => { model = go; done = true; }), false, "");
        Assert.True(_f.Run(() => done));
        Assert.NotNull(model);

        var (red, white) = TowerPixels(model!);
        Assert.True(red > 500 && white > 500, $"red {red}, white {white}");

        // A right-to-left layout mirrors the model along its depth: the same tower, nothing lost to winding.
        h.ModelScale = new Vector3(58, 58, -58);
        var (red2, white2) = TowerPixels(model!);
        Assert.InRange(red2, red * 8 / 10, red * 12 / 10);
        Assert.InRange(white2, white * 8 / 10, white * 12 / 10);
    }
}
