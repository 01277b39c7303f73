/*
 * Queue gathers the label requests of one frame, and DrawOverlay turns them into clipped quads in
 * the order they were asked for, then empties the list. TextFor supplies the text texture from a
 * slot picked by the request's position in that list. The slots own these textures, so a texture
 * has to go through Release before its slot lets go of it.
 */
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI.Text;

namespace Tidewater.UI.Display;

/// <summary>
/// Draws the frame's immediate-mode labels. A label's text texture is kept while the same slot asks for the
/// same text, size, colour and width, so a still label costs no rasterising.
/// </summary>
internal sealed class ScreenLabelOverlay : IOverlayRenderer
{
    /// <summary>A label's text is cut here before layout (a label is for a screenful, not a book).</summary>
    public const int MaxTextLength = 64 * 1024;

    private readonly record struct Request(Rect Rect, string Text, ScreenLabelStyle Style);

    private sealed class Slot
    {
        public string Key = "";
        public Texture2D? Texture;
    }

    private readonly List<Request> _pending = new();
    /// <summary>
    /// Indexed by position in the frame's requests, not by text: a new label queued ahead of the
    /// others shifts them to other slots, and their texts are rasterised again.
    /// </summary>
    private readonly List<Slot> _slots = new();
    private readonly List<string> _lastDrawn = new();
    private long _frame = -1;

    /// <summary>Over the UI stage (100).</summary>
    public int OverlayOrder => 1000;

    public int PendingCount => _pending.Count;

    public IReadOnlyList<string> LastDrawn => _lastDrawn;

    public void Queue(long frame, Rect rect, string text, ScreenLabelStyle style)
    {
        // Requests of a frame whose pass never ran (no drawing that frame) are dropped.
        if (frame != _frame)
        {
            _pending.Clear();
            _frame = frame;
        }
        _pending.Add(new Request(rect, text.Length > MaxTextLength ? text[..MaxTextLength] : text, style));
    }

    public void DrawOverlay(OverlayContext context)
    {
        _lastDrawn.Clear();
        int h = context.ScreenHeight;
        for (int i = 0; i < _pending.Count; i++)
        {
            var (rect, text, style) = _pending[i];
            if (rect.width <= 0 || rect.height <= 0) continue;
            // Requests count y down from the top, commands count it up from the bottom: with h =
            // 1080, a label at y = 10 and 20 high gets its lower edge at 1050.
            var clip = new Rect(rect.x, h - rect.y - rect.height, rect.width, rect.height);
            var screen = new Rect(rect.x, h - rect.y - rect.height, rect.width, rect.height);
            // Submitted before the text so that it lies beneath; a background texture is drawn
            // untinted and backgroundColor is then ignored.
            if (style.background is not null || style.backgroundColor.a > 0)
                context.Submit(Quad(screen, style.background, style.background is null ? style.backgroundColor : Color.White, clip));
            var tex = TextFor(i, text, style, rect.width);
            if (tex is not null)
            {
                int g = TextRasterizer.Gutter;
                // Shifted left and up by the gutter so the text itself starts at the rectangle's
                // corner; the clip cuts whatever reaches outside.
                var at = new Rect(rect.x - g, h - (rect.y - g) - tex.Height, tex.Width, tex.Height);
                context.Submit(Quad(at, tex, Color.White, clip));
            }
            _lastDrawn.Add(text);
        }
        _pending.Clear();
        // Slots nobody asked for this frame give their textures back.
        for (int i = _lastDrawn.Count; i < _slots.Count; i++) Release(_slots[i]);
    }

    public void Clear()
    {
        _pending.Clear();
        _lastDrawn.Clear();
        foreach (var s in _slots) Release(s);
        _slots.Clear();
    }

    private Texture2D? TextFor(int index, string text, ScreenLabelStyle style, float width)
    {
        while (_slots.Count <= index) _slots.Add(new Slot());
        var slot = _slots[index];
        int size = Math.Max(1, style.fontSize);
        // The text comes last, so a "|" inside it cannot blur the other parts. The width counts in
        // whole pixels: 100.2 and 100.9 share a texture.
        var key = string.Concat(size.ToString(), "|", style.textColor.ToString(), "|", ((int)width).ToString(), "|", text);
        if (slot.Key == key && slot.Texture is not null) return slot.Texture;
        Release(slot);
        slot.Key = key;
        var format = new TextFormat { size = size, color = style.textColor, lineSpacing = 1 };
        var segments = new List<TextSegment>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Breaks go between lines, so "a\n\nb" becomes a, break, break, b and the empty line
            // survives.
            if (i > 0) segments.Add(new TextSegment(TextSegmentKind.LineBreak, "", format));
            if (lines[i].Length > 0) segments.Add(new TextSegment(TextSegmentKind.Text, lines[i].TrimEnd('\r'), format));
        }
        var layout = TextLayout.Build(segments, width, wrap: false, rightToLeft: false);
        slot.Texture = TextRasterizer.Render(layout, new float[layout.lines.Count], width);
        return slot.Texture;
    }

    private static void Release(Slot slot)
    {
        if (slot.Texture is not null) EngineObject.DestroyImmediate(slot.Texture);
        slot.Texture = null;
        // Cleared along with the texture, so the next TextFor on this slot rasterises afresh.
        slot.Key = "";
    }

    private static DrawCommand Quad(Rect pixels, Texture? texture, Color color, Rect clip) =>
        new(DrawCommand.Quad(pixels, texture, new Rect(0, 0, 1, 1), color).Vertices, DrawCommand.QuadIndices, texture, null)
        {
            Clip = clip,
            Label = "ScreenLabel",
        };
}
