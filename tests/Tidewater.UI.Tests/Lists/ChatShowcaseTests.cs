/*
 * Draws one picture that combines a virtual list, a fading mask, a part-line scroll offset and
 * lines mixing Arabic with English. FadeBand supplies the mask's alpha, ListFixtures registers the
 * line item and counts how many are created, and the finished frame is compared with a stored PNG.
 */
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.UI.Display;
using Tidewater.UI.Tests.Golden;

namespace Tidewater.UI.Tests.Lists;

public class ChatShowcaseTests
{
    // A band that fades out over its top and bottom 20 pixels: chat lines dissolve at the list's edges.
    private static Texture2D FadeBand(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "fade" };
        // Alpha depends on the distance to the nearer edge, so row direction does not matter: with
        // h = 100, row 0 gives 0, row 10 gives 0.5 and rows 20 to 79 give 1.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(Math.Min(y, h - 1 - y) / 20f, 0f, 1f)));
        t.Apply();
        return t;
    }

    [Fact]
    public void A_masked_scrolled_chat_with_arabic_and_english_lines_draws()
    {
        using var ui = new UiFixture(200, 100);
        var f = new ListFixtures();
        string[] lines =
        [
            "Captain Mira: ready at the docks",
            "مرحبا Mira، السفينة 7 جاهزة",
            "Hoang: (3 ships) leaving now",
            "شكرا Hoang! نلتقي في 18:30",
            "Mira: ok 👍",
        ];
        var list = new UIList { name = "chat", defaultItem = "ui://Chat/Line" };
        list.SetSize(200, 100);
        list.SetVirtual();
        list.itemRenderer = (i, item) =>
        {
            var label = (Label)item;
            label.title = lines[i % lines.Length];
            if (label.GetChild("title") is TextField t) t.color = Color.White;
        };
        list.numItems = 1000;
        ui.Root.AddChild(list);
        var fade = new UIImage { texture = new UITexture(FadeBand(4, 100)) };
        fade.SetSize(200, 100);
        list.AddChild(fade);
        list.mask = fade;
        list.scrollPos = 47;
        ui.Frame();
        GoldenImage.AssertMatches(ui.Backend.ScreenSurface, "chat-masked-bidi-scrolled");
        // At offset 47 the 100-high view spans 47 to 147, touching items 2 to 7: six objects serve
        // 1000 items.
        Assert.Equal(6, f.created);
    }
}
