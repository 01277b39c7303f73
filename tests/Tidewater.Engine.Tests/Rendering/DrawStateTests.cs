/*
 * Compares frames as text to prove that changes made after a frame reach the next one. For each
 * named change, Draw builds the same small scene three times: with the change made after a first
 * frame, before any frame, and not at all. The first two must match and the third must differ.
 * Draw sets everything up afresh on each call, so the runs share no renderers or sprites, and
 * timing is the only difference between the first two.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Rendering;

/// <summary>
/// Sprites are drawn from state copied out of their renderers when the scene's draw list is built; every
/// change to what a renderer draws (made after that copy) must show in the very next frame, exactly as a
/// scene built with that state from the start draws it.
/// </summary>
public class DrawStateTests
{
    /// <summary>
    /// Each name must match a case of the switch in Draw exactly; an unknown one throws
    /// ArgumentException there.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "tint b", "new sprite for b", "flip b", "flip b vertically", "b sorts last", "b sorts first",
        "b's material has a later queue", "b's own material tinted", "b's material destroyed", "b's sprite destroyed",
        "b disabled", "b disabled and enabled again", "b's object deactivated and activated again",
        "b moved", "b's parent moved", "b's parent scaled", "a moved, turned and scaled", "a given a child and moved",
        "copy of b tinted after a frame",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_renderer_change_after_a_frame_draws_as_a_scene_built_with_it(string change)
    {
        var changed = Draw(change, When.AfterFirstFrame);
        var reference = Draw(change, When.BeforeFirstFrame);
        Assert.Equal(reference, changed);
        // Each change must change the frame, or the comparison above proves nothing.
        Assert.NotEqual(Draw(change, When.Never), reference);
    }

    private enum When { Never, BeforeFirstFrame, AfterFirstFrame }

    // The last frame's commands as text: label, texture, tint and the four corners in pixels.
    private static List<string> Draw(string change, When when)
    {
        using var f = new RenderFixture(64, 32);
        RenderFixture.Camera("cam", size: 16f);
        var a = RenderFixture.Sprite("a", Color.Red, worldSize: 4f, x: -6f);
        var parent = new SceneObject("parent");
        var b = RenderFixture.Sprite("b", Color.Green, worldSize: 4f);
        b.Transform.SetParent(parent.Transform);
        var c = RenderFixture.Sprite("c", Color.Blue, worldSize: 4f, x: 6f);
        // Draw runs several times per change, so a fresh name keeps each run's shader registration
        // apart from the others.
        var laterQueue = $"Test/Later{Guid.NewGuid():N}";
        Shader.Register(laterQueue, ShaderProgram.Textured, 4000);
        // The pivot is off centre, so a horizontal flip moves the corners. At one pixel per unit
        // the sprite spans x 30 to 38 on screen, and 26 to 34 when flipped about the pivot at 32.
        var other = new Sprite(RenderFixture.Solid(Color.White, 8, 4), new Rect(0, 0, 8, 4), new Vector2(0.25f, 0.5f), 1f) { Name = "other" };
        other.Texture.Name = "other";
        // Cases that change an asset or a copy made before the frame.
        var material = new Material(laterQueue);
        SceneObject? copy = null;
        // Assigned whatever the timing, so that the material is in use when it is destroyed and
        // the unchanged run differs only by the destruction.
        if (change == "b's material destroyed") b.SharedMaterial = material;
        if (change == "copy of b tinted after a frame")
        {
            // The copy is made before the first frame in all three runs and moved up clear of b,
            // leaving its tint as the only change under test.
            copy = SceneObject.Instantiate(b.SceneObject);
            copy.Name = "b2";
            copy.Transform.Position = new Vector3(0, 5f, 0);
        }
        // This frame is the only difference between the two timings: it makes the draw list exist
        // before the change is applied.
        if (when == When.AfterFirstFrame) f.Frame();

        switch (when == When.Never ? "none" : change)
        {
            case "none": break;
            case "tint b": b.Color = Color.Yellow; break;
            case "new sprite for b": b.Sprite = other; break;
            case "flip b": b.Sprite = other; b.FlipX = true; break;
            case "flip b vertically": b.Sprite = other; b.FlipY = true; break;
            case "b sorts last": b.SortingOrder = 1; break;
            case "b sorts first": b.SortingOrder = -1; break;
            // The material does not appear in the text form, so the later queue shows through b's
            // place in the list, after c.
            case "b's material has a later queue": b.SharedMaterial = material; break;
            case "b's own material tinted": b.Material.SetColor(Material.ColorProperty, new Color(1f, 0f, 1f, 1f)); break;
            case "b's material destroyed": EngineObject.DestroyImmediate(material); break;
            case "b's sprite destroyed": EngineObject.DestroyImmediate(b.Sprite); break;
            case "b disabled": b.Enabled = false; break;
            // The extra frame lets the renderer drop out of the draw list before it returns.
            // Enabling alone would restore the starting picture, so the tint is changed as well to
            // keep the result different from the unchanged run.
            case "b disabled and enabled again": b.Enabled = false; f.Frame(); b.Enabled = true; b.Color = Color.White; break;
            case "b's object deactivated and activated again":
                // The same pattern through the object instead of the renderer; here the new
                // sorting order makes the result differ.
                b.SceneObject.SetActive(false); f.Frame(); b.SceneObject.SetActive(true); b.SortingOrder = 2; break;
            case "b moved": b.Transform.LocalPosition = new Vector3(2f, 3f, 0f); break;
            case "b's parent moved": parent.Transform.Position = new Vector3(-3f, -2f, 0f); break;
            case "b's parent scaled": parent.Transform.LocalScale = new Vector3(2f, 0.5f, 1f); break;
            case "a moved, turned and scaled":
                a.Transform.LocalPosition = new Vector3(-5f, 2f, 0f);
                a.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
                a.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);
                break;
            // Reparenting and moving are combined, so c's corners must follow a change made only
            // on its new parent, together with its own turn.
            case "a given a child and moved":
                c.Transform.SetParent(a.Transform);
                a.Transform.Position = new Vector3(-4f, -3f, 0f);
                c.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
                break;
            // The copy is not null here, because the same change name created it above.
            case "copy of b tinted after a frame": copy!.GetComponent<SpriteRenderer>()!.Color = Color.Yellow; break;
            default: throw new ArgumentException(change);
        }
        f.Frame();

        // With one camera there is a single pass. The list keeps draw order, so a changed order
        // fails the comparison just as a changed corner does. Rounding to two decimals hides tiny
        // float differences between the two ways of reaching the same state.
        return f.Backend.LastFramePasses.Single().Commands.Select(cmd =>
        {
            var v = cmd.Vertices;
            string corners = string.Join(" ", v.Take(4).Select(p => $"({p.Position.X:0.##},{p.Position.Y:0.##})"));
            return $"{cmd.Label} {cmd.Texture?.Name} {v[0].Color} {corners}";
        }).ToList();
    }
}
