/*
 * Checks how many draw calls a list of draw commands turns into, first on hand-built commands and
 * then on whole frames drawn by the headless backend. Neighbouring commands share a call only when
 * they are plain and agree in texture, blend and clip; order is kept, so equal commands with
 * another between them stay apart. The tests describe scenes as short strings of letters, which
 * Make or the scene-building loop turns into commands or renderers.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.Engine.Tests.Rendering;

public class DrawBatchingTests
{
    /// <summary>
    /// Shared by all cases, so that commands with the same letter carry the same texture object and
    /// can batch.
    /// </summary>
    private static readonly Texture2D A = RenderFixture.Solid(Color.Red);
    private static readonly Texture2D B = RenderFixture.Solid(Color.Blue);
    private static readonly Material FullScreen = new(Shader.FullScreenName);
    private static readonly DrawMask Mask = new(Matrix3x2.Identity, null, Matrix3x2.Identity, false, null);

    // One letter per command: a/b textures A/B, n no texture; + additive, * multiply, c clipped (0,0,8,8),
    // C clipped elsewhere, m masked, f full-screen program, d with depths (a mesh).
    private static DrawCommand Make(string shape)
    {
        // The first character picks the texture, and anything other than a or b means none. The
        // remaining flags are looked up anywhere in the string, case-sensitively, so c and C
        // select different clips.
        Texture? texture = shape[0] switch { 'a' => A, 'b' => B, _ => null };
        var blend = shape.Contains('+') ? DrawBlend.Additive : shape.Contains('*') ? DrawBlend.Multiply : DrawBlend.Normal;
        Rect? clip = shape.Contains('c') ? new Rect(0, 0, 8, 8) : shape.Contains('C') ? new Rect(8, 0, 8, 8) : null;
        var quad = DrawCommand.Quad(new Rect(0, 0, 4, 4), texture, new Rect(0, 0, 1, 1), Color.White,
            shape.Contains('f') ? FullScreen : null);
        // Quad supplies geometry, texture and material; a new command is built around them because
        // blend, clip, mask and depths are set in the initializer.
        return new DrawCommand(quad.Vertices, quad.Indices, quad.Texture, quad.Material)
        {
            Blend = blend,
            Clip = clip,
            Mask = shape.Contains('m') ? Mask : null,
            Depths = shape.Contains('d') ? new float[quad.Vertices.Length] : null,
        };
    }

    /// <summary>
    /// Additive commands merge, so "a a+ a+ a" is a, then both a+, then a: 3 calls. Multiply,
    /// masked, full-screen and depth commands each take a call of their own even next to an
    /// identical one, which is why "a* a*" gives 2.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a a a a", 1)]
    [InlineData("a a b b a", 3)]
    [InlineData("a b a b", 4)]
    [InlineData("n n n", 1)]
    [InlineData("a n a", 3)]
    [InlineData("a a+ a+ a", 3)]
    [InlineData("a* a*", 2)]
    [InlineData("ac ac ac", 1)]
    [InlineData("ac aC ac", 3)]
    [InlineData("a ac", 2)]
    [InlineData("am am", 2)]
    [InlineData("af af", 2)]
    [InlineData("a af a", 3)]
    [InlineData("ad ad", 2)]
    [InlineData("a ad a", 3)]
    public void Consecutive_plain_commands_of_one_texture_blend_and_clip_share_a_draw_call(string shapes, int calls)
    {
        // Dropping empty entries turns "" into an empty list, the case that must count 0 calls.
        var commands = shapes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Make).ToList();

        Assert.Equal(calls, DrawBatching.CountDrawCalls(commands));
    }

    [Fact]
    public void The_headless_backend_counts_a_frame_of_sprites_as_the_batches_it_would_send()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam");
        var shared = new Sprite(A, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f);
        var other = new Sprite(B, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f);
        // Three of A, then one of B, then A again: three runs.
        foreach (var sprite in new[] { shared, shared, shared, other, shared })
            new Tidewater.Engine.SceneGraph.SceneObject("s").AddComponent<SpriteRenderer>().Sprite = sprite;

        f.Frame();

        Assert.Equal(3, f.Backend.LastFrameDrawCalls);
        // The system counts the five sprites submitted, while the backend counts the three batches
        // they form.
        Assert.Equal(5, f.System.LastFrameDrawCount);
    }

    // One letter per renderer in scene order: a/b a sprite of texture A/B, A/B the same with the full-screen
    // material (a program of its own), m a mesh (depth-tested).
    [Theory]
    [InlineData("a a a", 1)]
    [InlineData("a a b b a", 3)]
    [InlineData("a m a", 3)]
    [InlineData("a A A a", 4)]
    [InlineData("m a a m m b", 5)]
    [InlineData("b A m B a a", 5)]
    public void Sprites_and_other_renderers_count_as_the_commands_they_stand_for(string shapes, int calls)
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam");
        var sprites = new Dictionary<char, Sprite>
        {
            ['a'] = new(A, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f),
            ['b'] = new(B, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f),
        };
        var order = 0;
        foreach (var shape in shapes.Split(' '))
        {
            var o = new Tidewater.Engine.SceneGraph.SceneObject(shape);
            Renderer r;
            if (shape == "m")
            {
                // A flat square of two triangles. It matters only that a mesh renderer produces a
                // depth-tested command, which never joins a batch.
                var mesh = new Mesh { Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)], Triangles = [0, 1, 2, 2, 3, 0] };
                o.AddComponent<MeshFilter>().Mesh = mesh;
                r = o.AddComponent<MeshRenderer>();
            }
            else
            {
                var sr = o.AddComponent<SpriteRenderer>();
                // The lower-case lookup gives A the same sprite as a, so the two differ only in
                // material.
                sr.Sprite = sprites[char.ToLowerInvariant(shape[0])];
                if (char.IsUpper(shape[0])) sr.SharedMaterial = FullScreen;
                r = sr;
            }
            // The materials' queues differ; the sorting order keeps scene order whatever they are.
            r.SortingOrder = order++;
        }

        f.Frame();

        var commands = f.Backend.LastFramePasses.Single().Commands;
        // Objects are named after their letter, so the labels prove the commands arrived in scene
        // order before the calls are counted.
        Assert.Equal(shapes.Split(' '), commands.Select(c => c.Label));
        // "m a a m m b" splits into m, a a, m, m and b, which makes 5. The backend's own count and
        // CountDrawCalls over the same commands must agree.
        Assert.Equal(calls, f.Backend.LastFrameDrawCalls);
        Assert.Equal(calls, DrawBatching.CountDrawCalls(commands));
    }
}
