/*
 * Draws 300 sprites with random sorting orders and render queues and compares the labels of the
 * single pass with the same list sorted by LINQ.
 */
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.Engine.Tests.Rendering;

public class DrawSortTests
{
    // Few distinct keys take the counting sort, many take the comparison sort; both must give the same
    // order: sorting order, then render queue, then scene order.
    [Theory]
    [InlineData(3, 2)]
    [InlineData(40, 3)]
    [InlineData(200, 1)]
    public void Commands_follow_sorting_order_then_render_queue_then_scene_order(int distinctOrders, int distinctQueues)
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam");
        // A fixed seed per case makes a failure repeatable.
        var rng = new Random(distinctOrders);
        // Queues fall as the index rises (3000, 2500, 2000), so sorting by creation order would
        // fail.
        var queues = Enumerable.Range(0, distinctQueues).Select(q => new Material("Sprites/Default") { RenderQueue = 3000 - q * 500 }).ToArray();
        var expected = new List<(int Order, int Queue, int Scene, string Name)>();
        for (int i = 0; i < 300; i++)
        {
            // Centred on zero to include negative orders: 3 gives -1 to 1, and 40 gives -20 to 19.
            int order = rng.Next(distinctOrders) - distinctOrders / 2;
            var material = queues[rng.Next(distinctQueues)];
            var r = RenderFixture.Sprite($"s{i}", Color.White, worldSize: 0.1f, order: order);
            r.SharedMaterial = material;
            expected.Add((order, material.RenderQueue, i, r.SceneObject.Name));
        }

        f.Frame();

        var want = expected.OrderBy(e => e.Order).ThenBy(e => e.Queue).ThenBy(e => e.Scene).Select(e => e.Name);
        Assert.Equal(want, f.Backend.LastFramePasses.Single().Labels);
    }
}
