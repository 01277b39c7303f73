/*
 * Changes a scene between frames and checks the labels of the drawn commands, in drawing order,
 * through the headless backend. Each test draws a frame first, so that there is an earlier result
 * that could go stale, then makes its change and draws again. Labels are object names. The sprites
 * share one sorting order, so with equal render queues they are drawn in tree order, a parent
 * before its children.
 */
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Rendering;

/// <summary>
/// Steady frames reuse the scene order found by an earlier walk; every kind of change to the tree or to
/// an object's components must show in the very next frame.
/// </summary>
public class SceneChangeDrawTests
{
    /// <summary>
    /// Pairs the name of a change with the labels expected afterwards. The names must match the
    /// case labels in the test's switch. No expected list equals the starting a, b, c, so a name
    /// without a case would fail instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "reparent b under c", ["a", "c", "b"] },
        { "b becomes the first root", ["b", "a", "c"] },
        { "c becomes the first sibling under a", ["a", "c", "b"] },
        { "add a renderer to a new object", ["a", "b", "c", "d"] },
        { "destroy b at the end of the frame", ["a", "c"] },
        { "destroy b's renderer now", ["a", "c"] },
        { "deactivate a", ["b", "c"] },
        { "disable c's renderer", ["a", "b"] },
        { "instantiate b", ["a", "b", "c", "b(copy)"] },
        { "clear b's sprite", ["a", "c"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_shows_in_the_next_frame(string change, string[] expected)
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam");
        var a = RenderFixture.Sprite("a", Color.Red);
        var b = RenderFixture.Sprite("b", Color.Green);
        var c = RenderFixture.Sprite("c", Color.Blue);
        // This frame fixes the starting order; without it the change would be part of the first
        // walk and prove nothing about reuse.
        f.Frame();
        Assert.Equal(["a", "b", "c"], f.Backend.LastFramePasses.Single().Labels);

        switch (change)
        {
            case "reparent b under c": b.Transform.SetParent(c.Transform); break;
            case "b becomes the first root": b.Transform.SetAsFirstSibling(); break;
            case "c becomes the first sibling under a":
                b.Transform.SetParent(a.Transform);
                c.Transform.SetParent(a.Transform);
                c.Transform.SetAsFirstSibling();
                break;
            case "add a renderer to a new object":
                new SceneObject("d").AddComponent<SpriteRenderer>().Sprite = a.Sprite;
                break;
            case "destroy b at the end of the frame":
                // Destroy waits until the end of a frame, so one more frame must run before b is
                // gone from the drawing. DestroyImmediate below needs no such step.
                EngineObject.Destroy(b.SceneObject);
                f.Frame();
                break;
            case "destroy b's renderer now": EngineObject.DestroyImmediate(b); break;
            case "deactivate a": a.SceneObject.SetActive(false); break;
            case "disable c's renderer": c.Enabled = false; break;
            // The copy becomes the last root, so it is drawn after c. It is renamed to tell its
            // label from the original's.
            case "instantiate b": SceneObject.Instantiate(b.SceneObject).Name = "b(copy)"; break;
            case "clear b's sprite": b.Sprite = null; break;
        }
        f.Frame();

        Assert.Equal(expected, f.Backend.LastFramePasses.Single().Labels);
    }

    /// <summary>
    /// The camera list must also be refreshed between frames. Cameras draw by rising depth, so the
    /// new one, at 1, comes after the first, at 0.
    /// </summary>
    [Fact]
    public void A_camera_added_after_the_first_frame_draws_in_the_next()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("first", depth: 0);
        RenderFixture.Sprite("a", Color.Red);
        f.Frame();

        var second = RenderFixture.Camera("second", depth: 1);
        second.ClearFlags = CameraClearFlags.Nothing;
        f.Frame();

        Assert.Equal(["first", "second"], f.Backend.LastFramePasses.Select(p => p.Pass.Label));
    }

    [Fact]
    public void Material_changes_after_drawing_reach_the_next_frame()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam");
        // Shader names are registered statically, so a fresh Guid keeps this entry from clashing
        // with other tests.
        var shaderName = $"Test/Queue{Guid.NewGuid():N}";
        Shader.Register(shaderName, ShaderProgram.Textured, 3000);
        var tinted = new Material(shaderName);
        var a = RenderFixture.Sprite("a", Color.White);
        a.SharedMaterial = tinted;
        RenderFixture.Sprite("b", Color.White);
        f.Frame();
        Assert.Equal(["a", "b"], f.Backend.LastFramePasses.Single().Labels);

        // Registering the name again with a later queue, and a new main colour, both count at once.
        Shader.Register(shaderName, ShaderProgram.Textured, 4000);
        tinted.SetColor(Material.ColorProperty, Color.Green);
        // The material was made before the second registration, yet it must follow the new queue:
        // at 4000, a moves behind b, although it is still first in the tree.
        f.Frame();

        var pass = f.Backend.LastFramePasses.Single();
        Assert.Equal(["b", "a"], pass.Labels);
        // Command 1 is now a's. Its white sprite colour times the green material colour gives
        // green vertices.
        Assert.Equal(Color.Green, pass.Commands[1].Vertices[0].Color);
        Assert.Equal(Color.Green, tinted.Color);
    }
}
