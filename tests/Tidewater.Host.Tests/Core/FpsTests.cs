/*
 * Covers the profiling overlay: its font size arithmetic, the text it builds and the label it
 * draws. The size is tested as a pure function, while the other tests attach an Fps component to a
 * scene object and run headless frames first, since the text and label are read only after frames
 * have run.
 */
using System.Numerics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.UI.Display;

namespace Tidewater.Host.Tests.Core;

public sealed class FpsTests
{
    /// <summary>
    /// The rows fit baseSize * width / 840 with the product taken first: 12 * 839 / 840 truncates
    /// to 11, whereas dividing first would give 0.
    /// </summary>
    [Theory]
    [InlineData(12, 1680, 24)]
    [InlineData(12, 839, 11)]
    [InlineData(12, 840, 12)]
    [InlineData(20, 100, 2)]
    public void The_font_size_scales_with_the_screen_width_in_integers(int baseSize, int width, int expected) =>
        Assert.Equal(expected, Fps.FontSizeFor(baseSize, width));

    [Fact]
    public void The_text_has_sixteen_lines_in_order_with_the_position_line_ending_in_two_brackets()
    {
        using var host = new PlatformHost(1680, 900);
        var o = new SceneObject("Fps");
        o.Transform.Position = new Vector3(1.5f, -2f, 3f);
        var fps = o.AddComponent<Fps>();
        host.Headless.RunFrames(3);

        var lines = fps.profileText.Split('\n');
        // The text ends with a newline, so Split yields an empty last element that the line count
        // must leave out.
        Assert.Equal("", lines[^1]);
        Assert.Equal(Fps.LineCount, lines.Length - 1);
        string[] heads = ["Screen DPI: ", "GraphicsDeviceType: ", "GraphicsDeviceName: ", "Resolution: ", "TextureLimit: ", "AntiAliasing: ",
            "AnisFiltering: ", "ColorSpace: ", "AmbientSource: ", "FPS: ", "Position: ", "ReservedMemory(KB): ", "AllocatedMemory(KB): ",
            "UnusedReservedMemory(KB): ", "MonoHeapSize(KB): ", "MonoUsedSize(KB): "];
        for (int i = 0; i < heads.Length; i++) Assert.StartsWith(heads[i], lines[i]);
        Assert.Equal("Resolution: 1680x900", lines[3]);
        Assert.Equal("Position: (1.50, -2.00, 3.00))", lines[10]);
        Assert.Matches(@"^FPS: \d+\.\d\d$", lines[9]);
        Assert.EndsWith("))", lines[10]);
    }

    [Fact]
    public void The_label_is_drawn_each_frame_at_the_scaled_font_size()
    {
        using var host = new PlatformHost(1680, 900);
        var fps = new SceneObject("Fps").AddComponent<Fps>();
        host.Headless.RunFrames(2);
        Assert.Equal(24, fps.m_gsProfileInfo!.fontSize);
        Assert.Contains(ScreenLabel.lastDrawn, t => t.StartsWith("Screen DPI: ", StringComparison.Ordinal));
        // Disabling the component must take its label out of lastDrawn, so that list may not
        // accumulate labels from earlier frames.
        fps.Enabled = false;
        host.Headless.RunFrames(2);
        Assert.DoesNotContain(ScreenLabel.lastDrawn, t => t.StartsWith("Screen DPI: ", StringComparison.Ordinal));
    }
}
