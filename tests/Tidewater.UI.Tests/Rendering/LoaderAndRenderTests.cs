using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.UI.Display;
using Tidewater.UI.Package;
using Tidewater.UI.Tests.Packages;

namespace Tidewater.UI.Tests.Rendering;

public class LoaderAndRenderTests
{
    private sealed class CountingLoader : Loader
    {
        public readonly List<string> loads = new();
        public readonly List<UITexture> freed = new();
        public Texture2D? next;

        protected override void LoadExternal()
        {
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
        Assert.Single(l.freed);
        Assert.NotNull(l.texture);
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
        UIConfig.loaderErrorSign = "ui://Demo/red";
        try
        {
            var l = new Loader { url = "ui://Demo/nothing" };
            Assert.True(l.isErrorState);
            l.url = "ui://Demo/red";
            Assert.False(l.isErrorState);
        }
        finally { UIConfig.loaderErrorSign = null; }
    }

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
        Assert.Same(go, UI.Stage.inst.audioSource.SceneObject);
    }
}
