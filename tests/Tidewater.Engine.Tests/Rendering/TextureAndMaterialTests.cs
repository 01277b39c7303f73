/*
 * Checks textures, materials and shader lookup, including how they treat bad input. Nearly
 * everything runs on plain objects without a fixture; only the test of a renderer's own material
 * needs one, for its sprites. Tests that expect a warning attach a CapturingLogSink before the
 * call that logs it, then search its entries.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;

namespace Tidewater.Engine.Tests.Rendering;

public class TextureAndMaterialTests
{
    [Fact]
    public void Png_round_trip_keeps_size_pixels_and_bottom_up_rows()
    {
        var t = new Texture2D(3, 2) { Name = "t" };
        // The two coloured pixels sit in opposite corners, so a picture flipped along either axis
        // would not match. The second has half alpha, which must survive as well.
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(2, 1, new Color(0, 1, 0, 0.5f));
        t.Apply();

        var png = t.EncodeToPNG();
        var back = Texture2D.DecodePng(png, "back");

        Assert.NotNull(back);
        Assert.Equal((3, 2), (back!.Width, back.Height));
        Assert.Equal(t.GetPixels(), back.GetPixels());
        // PNG rows run top-down: the file's first pixel is the top-left one, (0, 1) here.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    /// <summary>
    /// The rows are no bytes at all, bytes without the PNG signature, and a full 8-byte signature
    /// that breaks off inside the first chunk's length.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void Bad_image_bytes_give_null_and_a_warning(byte[] bytes)
    {
        using var log = CapturingLogSink.Attach();
        Assert.Null(Texture2D.DecodePng(bytes, "broken"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("broken"));

        var t = new Texture2D(2, 2);
        // LoadImage reports failure by its result, and the texture keeps its old size of 2×2.
        Assert.False(t.LoadImage(bytes));
        Assert.Equal((2, 2), (t.Width, t.Height));
    }

    /// <summary>
    /// RGB24 drops the alpha, so 0.2 reads back as 1. Alpha8 keeps the alpha alone and reads its
    /// colour as white, so even opaque black comes back white.
    /// </summary>
    [Fact]
    public void Formats_constrain_the_channels_that_are_kept()
    {
        var rgb = new Texture2D(1, 1, TextureFormat.RGB24);
        rgb.SetPixel(0, 0, new Color(1, 0, 0, 0.2f));
        Assert.Equal(Color.Red, rgb.GetPixel(0, 0));
        var alpha = new Texture2D(1, 1, TextureFormat.Alpha8);
        alpha.SetPixel(0, 0, new Color(0, 0, 0, 1));
        Assert.Equal(Color.White, alpha.GetPixel(0, 0));
    }

    [Fact]
    public void Copying_properties_brings_every_kind_and_keeps_the_shader()
    {
        var tex = new Texture2D(1, 1);
        var a = new Material(Shader.FullScreenName) { MainTexture = tex, Color = Color.Red };
        a.SetFloat("_Speed", 2.5f);
        a.SetVector("_UV", new Vector4(1, 2, 3, 4));
        a.SetTexture("_Tex2", tex);
        var b = new Material(Shader.SpritesDefault);
        b.SetFloat("_Stale", 1f);

        // The copy replaces the whole set of properties instead of merging, which is why _Stale
        // disappears. The shader is not a property, so b keeps its own.
        b.CopyPropertiesFromMaterial(a);

        Assert.Equal(Shader.SpritesDefault, b.ShaderName);
        Assert.Same(tex, b.MainTexture);
        Assert.Same(tex, b.GetTexture("_Tex2"));
        Assert.Equal(Color.Red, b.Color);
        Assert.Equal(2.5f, b.GetFloat("_Speed"));
        Assert.Equal(new Vector4(1, 2, 3, 4), b.GetVector("_UV"));
        Assert.False(b.HasProperty("_Stale"));
    }

    [Fact]
    public void Render_queue_follows_the_shader_until_set_and_unknown_shaders_fall_back()
    {
        Assert.Equal(Shader.TransparentQueue, new Material(Shader.SpritesDefault).RenderQueue);
        Assert.Equal(Shader.GeometryQueue, new Material(Shader.FullScreenName).RenderQueue);
        using var log = CapturingLogSink.Attach();
        // An unknown name gives a usable material: it keeps the name asked for, draws with the
        // Textured program and logs a warning. The fallback does not register the name, so Find
        // still returns null for it afterwards.
        var odd = new Material("Custom/Nope");
        Assert.Equal("Custom/Nope", odd.ShaderName);
        Assert.Equal(ShaderProgram.Textured, odd.Shader.Program);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Null(Shader.Find("Custom/Nope"));
    }

    [Fact]
    public void A_renderer_material_is_its_own_copy_while_the_shared_one_stays()
    {
        using var f = new RenderFixture();
        var shared = new Material(Shader.SpritesDefault);
        var a = RenderFixture.Sprite("a", Color.White);
        var b = RenderFixture.Sprite("b", Color.White);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives the renderer its own copy and puts that in place of the shared
        // one. From then on a's SharedMaterial is the red copy, while b still holds the white
        // original.
        a.Material.Color = Color.Red;

        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
    }

    /// <summary>
    /// Throws accepts only the exact exception type, so the kinds of fault stay distinct. A
    /// rectangle from 2 with size 4 ends at 6 on a 4-pixel texture, zero pixels per unit gives no
    /// size, and index 2 names a third vertex of two. The last list has valid indices, but its
    /// count is not a multiple of 3.
    /// </summary>
    [Fact]
    public void Bad_sprite_and_mesh_input_is_refused_clearly()
    {
        var tex = new Texture2D(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new Rect(2, 2, 4, 4), Vector2.Zero, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new Rect(0, 0, 4, 4), Vector2.Zero, 0));
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.One] };
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = [0, 1, 2]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
    }
}
