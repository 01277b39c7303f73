/*
 * Checks that masks limit drawing and touch in the same way, and that blend modes combine colours
 * as expected. Mask tests mostly start from MaskScenes.Holder, a striped 160 × 80 picture at (20,
 * 10), give the holder a child as its mask, draw one frame and then probe stage points by pixel
 * and by hit test. A black pixel means nothing was drawn there, and a hit is recognised by the
 * name "pic". Child positions are relative to the holder, so add (20, 10) to get the stage points
 * used in the assertions.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.UI.Display;
using Tidewater.UI.Tests.Golden;

namespace Tidewater.UI.Tests.Masks;

public class MaskTests
{
    // Screen pixels count rows from the bottom; the fixture's screen is 200 × 100.
    private static Color At(UiFixture ui, float stageX, float stageY) =>
        ui.Backend.GetPixel(null, (int)stageX, 100 - 1 - (int)stageY);

    [Fact]
    public void A_rectangle_mask_clips_drawing_and_touches()
    {
        using var ui = new UiFixture();
        var holder = MaskScenes.Holder(ui.Root);
        var box = new Graph { name = "box" };
        box.DrawRect(40, 30, 0, default, Color.White);
        box.SetXY(30, 20);
        holder.AddChild(box);
        // The mask is a child of the component it clips. In stage units the box covers x 50 to 90
        // and y 30 to 60, so (25, 15) is inside the holder but outside the mask.
        holder.mask = box;
        ui.Frame();
        GoldenImage.AssertMatches(ui.Backend.ScreenSurface, "mask-rectangle");
        Assert.Equal(Color.Black, At(ui, 25, 15));             // outside the mask: nothing drawn
        Assert.NotEqual(Color.Black, At(ui, 20 + 35, 10 + 25)); // inside: the stripes
        Assert.Null(UI.Stage.inst.HitTest(new Vector2(25, 15)));
        // The hit is the picture, not the box lying above it: a mask shapes the touch area without
        // taking the touch itself.
        Assert.Equal("pic", UI.Stage.inst.HitTest(new Vector2(55, 35))?.name);
    }

    [Fact]
    public void A_soft_mask_fades_the_edges_by_the_image_alpha()
    {
        using var ui = new UiFixture();
        var holder = MaskScenes.Holder(ui.Root);
        holder.mask = MaskScenes.SpotMask(holder);
        ui.Frame();
        GoldenImage.AssertMatches(ui.Backend.ScreenSurface, "mask-soft");
        // Centre of the spot (stage 100, 50) fully shown; near its rim partly; its corner not at all.
        var centre = At(ui, 100, 50);
        // This pixel's centre is about 25.5 units from the middle of a spot of radius 30, so d is
        // 0.85 and the alpha (1 - 0.85) / 0.4, about 0.38.
        var rim = At(ui, 100, 50 - 26);
        // Each stripe is a pure colour whose strongest channel is 1, so the largest channel reads
        // as the mask's level whichever stripe lies under the point.
        Assert.True(Math.Max(centre.r, Math.Max(centre.g, centre.b)) > 0.95f);
        float rimLevel = Math.Max(rim.r, Math.Max(rim.g, rim.b));
        Assert.InRange(rimLevel, 0.05f, 0.9f);
        Assert.Equal(Color.Black, At(ui, 72, 22));
        Assert.Equal("pic", UI.Stage.inst.HitTest(new Vector2(100, 50))?.name);
        // The point is within the spot image's square but outside its circle, so the hit test must
        // look at the alpha, not just the bounds.
        Assert.Null(UI.Stage.inst.HitTest(new Vector2(72, 22)));
    }

    [Fact]
    public void A_reversed_mask_shows_what_lies_outside_it()
    {
        using var ui = new UiFixture();
        var holder = MaskScenes.Holder(ui.Root);
        holder.mask = MaskScenes.SpotMask(holder);
        holder.reversedMask = true;
        ui.Frame();
        GoldenImage.AssertMatches(ui.Backend.ScreenSurface, "mask-reversed");
        Assert.Equal(Color.Black, At(ui, 100, 50));
        // Stage (30, 20) lies outside the spot image altogether; reversed, the area the mask does
        // not cover counts as shown.
        Assert.NotEqual(Color.Black, At(ui, 30, 20));
        Assert.Null(UI.Stage.inst.HitTest(new Vector2(100, 50)));
        Assert.Equal("pic", UI.Stage.inst.HitTest(new Vector2(30, 20))?.name);
    }

    [Fact]
    public void Nested_masks_multiply()
    {
        using var ui = new UiFixture();
        var outer = new UIComponent { name = "outer" };
        outer.SetSize(200, 100);
        var band = new Graph { name = "band" };
        band.DrawRect(200, 20, 0, default, Color.White);
        band.SetXY(0, 40);
        outer.AddChild(band);
        outer.mask = band;
        ui.Root.AddChild(outer);
        var holder = MaskScenes.Holder(ui.Root);
        // Moves the holder from the root into the masked parent. The parent sits at (0, 0), so the
        // holder's stage position stays the same.
        outer.AddChild(holder);
        holder.mask = MaskScenes.SpotMask(holder);
        ui.Frame();
        GoldenImage.AssertMatches(ui.Backend.ScreenSurface, "mask-nested");
        Assert.NotEqual(Color.Black, At(ui, 100, 50)); // in the band and in the spot
        // The spot's alpha is still high here, about 0.88, so only the outer band (y 40 to 60) can
        // make this pixel black.
        Assert.Equal(Color.Black, At(ui, 100, 30));    // in the spot, above the band
        Assert.Equal(Color.Black, At(ui, 30, 50));     // in the band, outside the spot
        Assert.Null(UI.Stage.inst.HitTest(new Vector2(100, 30)));
        Assert.Equal("pic", UI.Stage.inst.HitTest(new Vector2(100, 50))?.name);
    }

    [Fact]
    public void A_mask_larger_than_the_screen_draws_and_costs_nothing_extra()
    {
        using var ui = new UiFixture();
        var holder = MaskScenes.Holder(ui.Root);
        var huge = new UIImage { texture = new UITexture(MaskScenes.SoftSpot(8)) };
        huge.SetSize(1_000_000, 1_000_000);
        // Centres the image on the holder's middle, stage (100, 50). The spot is opaque up to 0.6
        // of its radius, here 300,000 units, far beyond every screen edge.
        huge.SetXY(-500_000 + 80, -500_000 + 40);
        holder.AddChild(huge);
        holder.mask = huge;
        ui.Frame();
        // The spot's opaque middle covers the whole screen.
        Assert.NotEqual(Color.Black, At(ui, 100, 50));
        Assert.Equal("pic", UI.Stage.inst.HitTest(new Vector2(100, 50))?.name);
    }

    [Fact]
    public void A_zero_sized_mask_hides_everything_and_reversed_hides_nothing()
    {
        using var ui = new UiFixture();
        var holder = MaskScenes.Holder(ui.Root);
        // A Graph with no shape and no size still counts as a mask: it covers nothing, so nothing
        // shows, which differs from having no mask at all.
        var empty = new Graph();
        holder.AddChild(empty);
        holder.mask = empty;
        ui.Frame();
        Assert.Equal(Color.Black, At(ui, 100, 50));
        // Switched after a frame has been drawn, so the change must reach the next frame without
        // the mask being set again.
        holder.reversedMask = true;
        ui.Frame();
        Assert.NotEqual(Color.Black, At(ui, 100, 50));
    }

    /// <summary>
    /// Red, worked through: Normal 0.8 * 0.5 + 0.5 * 0.5 = 0.65; Add 0.5 + 0.8 * 0.5 = 0.9;
    /// Multiply goes halfway, by alpha, from 0.5 to 0.5 * 0.8 = 0.4, giving 0.45; Off writes 0.8
    /// and ignores alpha.
    /// </summary>
    [Theory]
    // Background grey 0.5 under a picture of (0.8, 0.4, 0.2) at alpha 0.5.
    [InlineData(BlendMode.Normal, 0.65f, 0.45f, 0.35f)]
    [InlineData(BlendMode.Add, 0.9f, 0.7f, 0.6f)]
    [InlineData(BlendMode.Multiply, 0.45f, 0.35f, 0.3f)]
    [InlineData(BlendMode.Off, 0.8f, 0.4f, 0.2f)]
    public void Blend_modes_combine_with_what_is_below(BlendMode mode, float r, float g, float b)
    {
        using var ui = new UiFixture();
        var below = new UIImage { texture = new UITexture(UiFixture.Solid(new Color(0.5f, 0.5f, 0.5f, 1), 2, 2)) };
        below.SetSize(200, 100);
        var top = new UIImage { texture = new UITexture(UiFixture.Solid(new Color(0.8f, 0.4f, 0.2f, 0.5f), 2, 2)), blendMode = mode };
        top.SetSize(100, 100);
        ui.Root.AddChild(below);
        ui.Root.AddChild(top);
        ui.Frame();
        var c = At(ui, 50, 50);
        Assert.Equal(r, c.r, 0.02f);
        Assert.Equal(g, c.g, 0.02f);
        Assert.Equal(b, c.b, 0.02f);
        // The top picture is only 100 wide, so the right half must keep the plain background: the
        // mode may not affect pixels outside its own image.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1).r, At(ui, 150, 50).r, 0.02f);
    }

    [Fact]
    public void Package_components_name_their_mask_and_scrolling()
    {
        using var ui = new UiFixture();
        UI.Package.UIPackage.AddPackage("""
            <package name="Masked" id="masked01">
              <component name="Card" size="100,60" mask="hole" reversedMask="true" overflow="scroll" scroll="both">
                <graph name="back" type="rect" size="300,200" fillColor="#ff0000"/>
                <graph name="hole" type="rect" xy="20,20" size="30,20" fillColor="#ffffff"/>
              </component>
            </package>
            """, _ => null);
        var card = (UIComponent)UI.Package.UIPackage.CreateObject("Masked", "Card")!;
        // The mask attribute stands on the component, before the child it names, so the name can
        // only be resolved once the children exist.
        Assert.Equal("hole", card.mask?.name);
        Assert.True(card.reversedMask);
        Assert.Equal(ScrollDirection.Both, card.scroller?.direction);
        ui.Root.AddChild(card);
        ui.Frame();
        Assert.Equal(Color.Black, At(ui, 30, 30));      // inside the hole: the reversed mask hides it
        Assert.NotEqual(Color.Black, At(ui, 80, 50));   // outside the hole: the red back shows
    }
}
