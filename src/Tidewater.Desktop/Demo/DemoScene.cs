/*
 * Builds a moving picture from code alone: an island of sprites under the main camera, and a
 * spinning star that a second camera draws into a texture, which a quad beside the island shows.
 * The layer masks keep the two views apart, the main camera leaving out the preview layer and the
 * preview camera seeing nothing else. DemoMotion rewrites its object's position from Centre on
 * each update, so every object that gets one also has Centre set to the place where it should
 * hover.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Desktop.Demo;

/// <summary>
/// A stand-in scene until the game boots: a drifting main camera over a checkered island with houses and
/// trees, and a second camera that renders a spinning star into a render texture shown on a quad.
/// </summary>
internal static class DemoScene
{
    /// <summary>The layer only the preview camera sees.</summary>
    public const int PreviewLayer = 8;

    /// <summary>
    /// Call it once per scene: each call adds a full new set of objects without looking for earlier
    /// ones.
    /// </summary>
    public static void Build()
    {
        var mainObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var main = mainObject.AddComponent<Camera>();
        main.OrthographicSize = 5f;
        main.BackgroundColor = new Color(0.35f, 0.6f, 0.85f, 1f);
        // The complement clears bit 8 alone, so objects on other layers show up here without
        // touching the mask.
        main.CullingMask = ~(1 << PreviewLayer);
        var drift = mainObject.AddComponent<DemoMotion>();
        // The motion adds offsets in X and Y only, so the camera's distance of -10 has to be part
        // of Centre; otherwise the first update would put it at z = 0, level with the sprites.
        drift.Centre = new Vector3(0f, 0f, -10f);
        drift.Amplitude = new Vector2(0.8f, 0.4f);
        drift.Speed = 0.4f;
        mainObject.Transform.Position = drift.Centre;

        var ground = AddSprite("Ground", DemoArt.Checker(64, 8, new Color(0.42f, 0.7f, 0.35f), new Color(0.36f, 0.62f, 0.3f)),
            new Vector3(-1.5f, -1f, 0f), worldSize: 11f, order: -10);
        ground.Transform.Rotate(new Vector3(0f, 0f, 8f));

        var house = DemoArt.House(64, new Color(0.85f, 0.45f, 0.35f), new Color(0.45f, 0.2f, 0.2f));
        var house2 = DemoArt.House(64, new Color(0.9f, 0.85f, 0.7f), new Color(0.25f, 0.3f, 0.55f));
        AddSprite("House A", house, new Vector3(-5f, -0.5f, 0f), 2.4f, order: 1);
        AddSprite("House B", house2, new Vector3(-2.2f, 1.6f, 0f), 2.0f, order: 1);
        AddSprite("House C", house, new Vector3(0.8f, -2.6f, 0f), 2.6f, order: 1);

        var tree = DemoArt.Disc(64, new Color(0.1f, 0.45f, 0.15f));
        float[][] trees = [[-3.8f, -2.6f], [-0.5f, 0.6f], [1.8f, 1.2f], [-6.2f, 1.8f], [2.4f, -0.8f]];
        for (int i = 0; i < trees.Length; i++)
            AddSprite($"Tree {i}", tree, new Vector3(trees[i][0], trees[i][1], 0f), 1.3f, order: 2);

        // Order -20 lies below the ground's -10, which places the sun behind the island where they
        // overlap.
        var sun = AddSprite("Sun", DemoArt.Disc(64, new Color(1f, 0.75f, 0.2f)), new Vector3(-6.5f, 3.6f, 0f), 1.8f, order: -20);
        var bob = sun.SceneObject.AddComponent<DemoMotion>();
        bob.Centre = sun.Transform.Position;
        bob.Amplitude = new Vector2(0.3f, 0.2f);
        bob.Speed = 1.2f;

        BuildPreview();
    }

    private static void BuildPreview()
    {
        var target = new RenderTexture(256, 256, 24) { Name = "Preview" };
        var camObject = new SceneObject("Preview Camera");
        camObject.Transform.Position = new Vector3(100f, 0f, -10f);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 1.2f;
        cam.Depth = -1f;
        cam.CullingMask = 1 << PreviewLayer;
        cam.TargetTexture = target;
        cam.BackgroundColor = new Color(0.12f, 0.1f, 0.3f, 1f);

        var star = AddSprite("Star", DemoArt.Star(128, new Color(1f, 0.8f, 0.1f)), new Vector3(100f, 0f, 0f), 2f, order: 0);
        // AddSprite sets no layer, and without this one the preview camera's mask would skip the
        // star.
        star.SceneObject.Layer = PreviewLayer;
        var spin = star.SceneObject.AddComponent<DemoMotion>();
        spin.Centre = star.Transform.Position;
        spin.Amplitude = new Vector2(0.4f, 0.2f);
        // Multiplied by the frame's delta time, so the star turns 90 a second at any frame rate.
        spin.Spin = 90f;

        var quad = new SceneObject("Preview Quad");
        quad.Transform.Position = new Vector3(5.6f, 1.2f, 0f);
        var mesh = new Mesh
        {
            Vertices = [new(-1.5f, -1.5f, 0), new(-1.5f, 1.5f, 0), new(1.5f, 1.5f, 0), new(1.5f, -1.5f, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        // Two triangles share the diagonal from corner 0 to corner 2; the UVs run corner for
        // corner, so the quad, 3 units square, shows the whole render texture.
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        quad.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.UnlitTexture) { MainTexture = target };
        renderer.SortingOrder = 5;
        quad.AddComponent<DemoMotion>().Centre = quad.Transform.Position;
    }

    private static SpriteRenderer AddSprite(string name, Texture2D texture, Vector3 position, float worldSize, int order)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        // The last argument is pixels per world unit: a 64-pixel house at worldSize 2.4 gets about
        // 26.7, making it 2.4 units wide, with its position at the centre.
        r.Sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width / worldSize);
        r.SortingOrder = order;
        return r;
    }
}
