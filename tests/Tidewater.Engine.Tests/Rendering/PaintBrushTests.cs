/*
 * Checks the paint brush shader, which stamps a red disc on a render target through Graphics.Blit.
 * A test sets _UV, the centre as a share of the target's width and height, and _BrushSize, the
 * radius on the same scale, on a material and then blits. When source and target are the same
 * texture, the stamp is added to what is there; otherwise the source is copied and stamped. A
 * RenderFixture comes first, because its backend does the drawing and answers GetPixel.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.Engine.Tests.Rendering;

public class PaintBrushTests
{
    /// <summary>
    /// ReadPixels reads from the static RenderTexture.Active, so the mask is made active for the
    /// read and the previous value is put back. A pixel counts as painted when its red is not 0.
    /// </summary>
    private static int CountPainted(RenderTexture mask)
    {
        var read = new Texture2D(mask.Width, mask.Height, TextureFormat.RGB24);
        var previous = RenderTexture.Active;
        RenderTexture.Active = mask;
        read.ReadPixels(new Rect(0, 0, mask.Width, mask.Height), 0, 0);
        read.Apply();
        RenderTexture.Active = previous;
        return read.GetPixels().Count(c => c.r != 0);
    }

    /// <summary>
    /// Pixel positions are UV times 100. The far point is the brush point with u and v exchanged,
    /// (75, 25) for (25, 75), so mixing up the axes would fail.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f, 25, 75, 75, 25)]
    [InlineData(0.9f, 0.1f, 90, 10, 10, 90)]
    public void An_in_place_brush_pass_marks_red_at_UV_and_nowhere_far_from_it(float u, float v, int px, int py, int farX, int farY)
    {
        using var f = new RenderFixture();
        var mask = RenderTexture.GetTemporary(100, 100, 24);
        var brush = new Material(Shader.Find(Shader.PaintBrushName)!);
        brush.SetVector("_UV", new Vector4(u, v, 0, 0));

        Graphics.Blit(mask, mask, brush);

        var backend = f.Backend;
        Assert.NotEqual(0f, backend.GetPixel(mask, px, py).r);
        Assert.Equal(0f, backend.GetPixel(mask, farX, farY).r);
        int painted = CountPainted(mask);
        Assert.InRange(painted, 70, 90); // a disc of radius 5 pixels (π·5² ≈ 79) at the default size 0.05
        RenderTexture.ReleaseTemporary(mask);
    }

    [Fact]
    public void Strokes_accumulate_and_brush_size_is_a_property()
    {
        using var f = new RenderFixture();
        var mask = new RenderTexture(50, 50);
        var brush = new Material(Shader.PaintBrushName);
        brush.SetFloat("_BrushSize", 0.5f);
        brush.SetVector("_UV", new Vector4(0.5f, 0.5f, 0, 0));
        Graphics.Blit(mask, mask, brush);
        int one = CountPainted(mask);

        // The radius is now 2 × 50 = 100 pixels, more than the 35.4 from the centre to a corner,
        // so the whole target is covered.
        brush.SetFloat("_BrushSize", 2f);
        Graphics.Blit(mask, mask, brush);

        Assert.InRange(one, 1900, 2000); // π·25² ≈ 1963 of 2500
        Assert.Equal(2500, CountPainted(mask));
    }

    [Fact]
    public void Copying_to_another_target_keeps_the_source_under_the_stamp()
    {
        using var f = new RenderFixture();
        var source = RenderFixture.Solid(Color.Blue, 10, 10);
        var target = new RenderTexture(10, 10);
        var brush = new Material(Shader.PaintBrushName);
        // On 10 pixels 0.05 is 0.5, the middle of pixel (0, 0). The default radius is also half a
        // pixel, so the stamp stays far from (9, 9).
        brush.SetVector("_UV", new Vector4(0.05f, 0.05f, 0, 0));

        Graphics.Blit(source, target, brush);

        Assert.Equal(Color.Red, f.Backend.GetPixel(target, 0, 0));
        Assert.Equal(Color.Blue, f.Backend.GetPixel(target, 9, 9));
    }

    [Theory]
    // u, v, brush size: inside, at the edges, past the corner, a brush wider than the target
    [InlineData(0.5f, 0.5f, 0.05f)]
    [InlineData(0f, 0f, 0.1f)]
    [InlineData(1f, 0.3f, 0.07f)]
    [InlineData(1.2f, -0.1f, 0.25f)]
    [InlineData(0.31f, 0.77f, 3f)]
    [InlineData(0.5f, 0.5f, 0f)]
    public void An_in_place_stamp_writes_the_same_pixels_as_a_full_pass_into_a_copy(float u, float v, float size)
    {
        using var f = new RenderFixture();
        var inPlace = new RenderTexture(37, 23);
        var copied = new RenderTexture(37, 23);
        // A new render target reads as clear, so a clear source gives the copying route the same
        // starting picture. The unequal sides, 37 and 23, would reveal width and height being
        // swapped.
        var empty = RenderFixture.Solid(Color.Clear, 37, 23);
        var brush = new Material(Shader.PaintBrushName);
        brush.SetFloat("_BrushSize", size);
        brush.SetVector("_UV", new Vector4(u, v, 0, 0));

        Graphics.Blit(inPlace, inPlace, brush);
        Graphics.Blit(empty, copied, brush);

        for (int y = 0; y < 23; y++)
            for (int x = 0; x < 37; x++)
                Assert.Equal(f.Backend.GetPixel(copied, x, y), f.Backend.GetPixel(inPlace, x, y));
    }
}
