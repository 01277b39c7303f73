using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Rendering;

public class SpriteFrameAllocationTests
{
    private const int Sprites = 2_000;

    /// <summary>Moves its object a little every frame, so transforms are recomputed as in a game.</summary>
    private sealed class Drift : Behaviour
    {
        public float Speed;

        protected override void Update() => Transform.LocalPosition += new Vector3(Speed, 0f, 0f);
    }

    [Fact]
    public void A_steady_sprite_frame_allocates_nothing_that_grows_with_frames_or_sprites()
    {
        using var f = new RenderFixture();
        f.Backend.RasterizeScreen = false;
        RenderFixture.Camera("cam", size: 4f);
        var rng = new Random(7);
        var texture = RenderFixture.Solid(Color.White);
        for (int i = 0; i < Sprites; i++)
        {
            // Spread over three times the view each way, so most sprites are culled and some cross the edge.
            var r = RenderFixture.Sprite($"s{i}", Color.White, worldSize: 0.5f, x: (rng.NextSingle() - 0.5f) * 48f,
                y: (rng.NextSingle() - 0.5f) * 24f, order: i % 3);
            r.Sprite = new Sprite(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 8f);
            r.SceneObject.AddComponent<Drift>().Speed = (i % 2 == 0 ? 1 : -1) * 1e-4f;
        }

        for (int i = 0; i < 20; i++) f.Frame();
        const int frames = 300;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) f.Frame();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;

        int drawn = f.System.LastFrameDrawCount;
        Assert.InRange(drawn, 1, Sprites / 2);
        // Under one byte per sprite: an object per drawn sprite alone would be several KB a frame.
        Assert.True(perFrame < Sprites, $"a frame of {Sprites} sprites allocated {perFrame} B");
    }
}
