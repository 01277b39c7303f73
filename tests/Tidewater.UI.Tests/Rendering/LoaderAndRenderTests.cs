/*
 * Exercises loaders and the drawing of UI content on the headless backend. Tests build a
 * UiFixture, add a package or object, and then check either loader state directly or the pixels
 * left after ui.Frame(). Nothing is drawn until that call, so pixel checks come after it. Stage y
 * runs down while backend rows run up, which is why rows are written as height minus 1 minus y.
 * CountingLoader stands in for a loader with an external source and records how the base class
 * drives its hooks.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.UI.Display;
using Tidewater.UI.Package;
using Tidewater.UI.Tests.Packages;

namespace Tidewater.UI.Tests.Rendering;

public class LoaderAndRenderTests
{
    /// <summary>
    /// Logs what the base Loader asks for. A load must end by reporting success or failure to the
    /// base class, and here the field next decides which.
    /// </summary>
    private sealed class CountingLoader : Loader
    {
        public readonly List<string> loads = new();
        public readonly List<UITexture> freed = new();
        /// <summary>
        /// Handed out by the next external load; null makes that load report failure.
        /// </summary>
        public Texture2D? next;

        protected override void LoadExternal()
        {
            // Recorded before the outcome is known, so failed loads are counted too.
            loads.Add(url);
            if (next is null) onExternalLoadFailed();
            else onExternalLoadSuccess(new UITexture(next));
        }

        protected override void FreeExternal(UITexture texture) => freed.Add(texture);
    }

    [Fact]
    public void External_hooks_run_once_per_url_change_and_release_what_they_loaded()
    {
        using var ui = new UiFixture();
        PackageFixtures.Add();
        var l = new CountingLoader { next = UiFixture.Solid(Color.White, 4, 4) };
        l.url = "a@b";
        l.url = "a@b";
        Assert.Equal(["a@b"], l.loads);
        l.url = "ui://Demo/red"; // package items never reach the hooks
        Assert.Equal(["a@b"], l.loads);
        // Moving to the package url gave back the one external texture loaded for a@b.
        Assert.Single(l.freed);
        Assert.NotNull(l.texture);
        // With nothing to hand out, the load of c@d fails, which puts the loader in its error
        // state.
        l.next = null;
        l.url = "c@d";
        Assert.True(l.isErrorState);
        l.Dispose();
        Assert.Single(l.freed); // the package picture is not external
    }

    [Fact]
    public void Failed_loads_show_the_error_sign()
    {
        using var ui = new UiFixture();
        PackageFixtures.Add();
        // This setting is static and outlives the test, so the finally block puts it back to null
        // even when an assertion fails.
        UIConfig.loaderErrorSign = "ui://Demo/red";
        try
        {
            var l = new Loader { url = "ui://Demo/nothing" };
            Assert.True(l.isErrorState);
            // A later good url must clear the error state left by the failed one.
            l.url = "ui://Demo/red";
            Assert.False(l.isErrorState);
        }
        finally { UIConfig.loaderErrorSign = null; }
    }

    /// <summary>
    /// The picture is 8×4 and the box 40×40. None keeps 8×4; Scale takes the smaller ratio,
    /// min(40/8, 40/4) = 5, giving 40×20; ScaleFree stretches each axis by its own ratio, giving
    /// 40×40.
    /// </summary>
    [Theory]
    [InlineData(FillType.None, 8, 4)]
    [InlineData(FillType.Scale, 40, 20)]
    [InlineData(FillType.ScaleFree, 40, 40)]
    public void Fill_modes_size_the_content(FillType fill, float w, float h)
    {
        using var ui = new UiFixture();
        PackageFixtures.Add();
        var l = new Loader { fill = fill };
        l.SetSize(40, 40);
        l.url = "ui://Demo/red";
        Assert.Equal((w, h), (l.contentRect.width, l.contentRect.height));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stretched_nine_slice_picture_keeps_its_one_pixel_border_in_a_loader_and_an_image(bool inLoader)
    {
        using var ui = new UiFixture(64, 64);
        // A 4×4 frame: a red one-pixel border round a blue centre, its grid the centre cell.
        var frame = new Texture2D(4, 4) { Name = "frame" };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                frame.SetPixel(x, y, x is 0 or 3 || y is 0 or 3 ? Color.Red : Color.Blue);
        frame.Apply();
        // The grid starts at (1,1) and is 2×2, which leaves one pixel of the 4×4 frame on each
        // side as border.
        UIPackage.AddPackage("""
            <package name="Frames" id="frames1">
              <image name="frame" atlas="frame" rect="0,0,4,4" scale9grid="1,1,2,2"/>
              <component name="Boxes" size="40,40">
                <loader name="l" url="ui://Frames/frame" size="40,40" fill="scaleFree"/>
                <image name="i" src="frame" size="40,40"/>
              </component>
            </package>
            """, name => name == "frame" ? frame : null);
        var boxes = (UIComponent)UIPackage.CreateObject("Frames", "Boxes")!;
        // Both children have the same size and no position, so they overlap; hiding the other one
        // makes the pixels come from the one under test.
        boxes.GetChild(inLoader ? "i" : "l")!.visible = false;
        ui.Root.AddChild(boxes);
        ui.Frame();
        // Stage (x, y) is screen pixel (x, 63 - y): the border stays one pixel wide, the rest is centre.
        Assert.Equal(Color.Red, ui.Backend.GetPixel(null, 0, 63 - 20));
        // A plain stretch would scale by 10 and make columns 0 to 9 red, so blue at column 3
        // proves that the grid was used.
        Assert.Equal(Color.Blue, ui.Backend.GetPixel(null, 3, 63 - 20));
        Assert.Equal(Color.Blue, ui.Backend.GetPixel(null, 36, 63 - 36));
        Assert.Equal(Color.Red, ui.Backend.GetPixel(null, 39, 63 - 20));
    }

    [Fact]
    public void A_component_draws_through_the_engine_renderer_after_the_world()
    {
        using var ui = new UiFixture(64, 32);
        PackageFixtures.Add();
        var panel = (UIComponent)UIPackage.CreateObject("Demo", "Panel")!;
        ui.Root.AddChild(panel);
        ui.Frame();
        // Stage (x, y) is screen pixel (x, 31 - y): the blue back, the red icon at (10..26, 10..18).
        Assert.Equal(Color.Blue, ui.Backend.GetPixel(null, 5, 31 - 5));
        Assert.Equal(Color.Red, ui.Backend.GetPixel(null, 15, 31 - 12));
        // The rotated green entry, turned back upright, fills its 8×4 loader at (0, 30).
        Assert.Equal(Color.Green, ui.Backend.GetPixel(null, 4, 31 - 31));
        // The pixel under the hidden panel returns to black, so nothing of the earlier frame
        // remains there.
        panel.visible = false;
        ui.Frame();
        Assert.Equal(Color.Black, ui.Backend.GetPixel(null, 5, 31 - 5));
    }

    [Fact]
    public void Clipping_parents_cut_their_children()
    {
        using var ui = new UiFixture(64, 32);
        var box = new UIComponent { clipChildren = true };
        box.SetSize(10, 10);
        var g = new Graph();
        // The child is 30×30 inside a 10×10 box. Stage point (5, 5) lies in both and is red; (20,
        // 5) lies in the child but outside the box, so it must stay black.
        g.DrawRect(30, 30, 0, default, Color.Red);
        box.AddChild(g);
        ui.Root.AddChild(box);
        ui.Frame();
        Assert.Equal(Color.Red, ui.Backend.GetPixel(null, 5, 31 - 5));
        Assert.Equal(Color.Black, ui.Backend.GetPixel(null, 20, 31 - 5));
    }

    [Fact]
    public void The_stage_camera_and_its_audio_source_exist()
    {
        using var ui = new UiFixture();
        var go = Tidewater.Engine.SceneGraph.SceneObject.Find("Stage Camera");
        Assert.NotNull(go);
        Assert.NotNull(go.GetComponent<Camera>());
        Assert.NotNull(UI.Stage.inst.audioSource);
        // The stage plays sound from the camera's own scene object, not from a separate one.
        Assert.Same(go, UI.Stage.inst.audioSource.SceneObject);
    }
}
