/*
 * Sets up what a rendering test needs: services over a test directory, an engine loop, a headless
 * backend and the render system that joins them. A test creates it before its scene objects,
 * builds the scene with the static helpers, calls Frame and reads pixels or recorded passes from
 * Backend. The constructor replaces static state such as AppServices.Current, so the newest
 * fixture is the one in force.
 */
using System.Numerics;
using Tidewater.Engine.Application;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Tests.Application;

namespace Tidewater.Engine.Tests.Rendering;

/// <summary>A loop with the headless backend over a small screen, and builders for scene pieces.</summary>
internal sealed class RenderFixture : IDisposable
{
    private readonly TestDataDirectory _dir = new();
    private readonly AppServices _services;

    public RenderFixture(int screenWidth = 64, int screenHeight = 32)
    {
        _services = new AppServices(_dir.Path);
        _services.SetScreen(screenWidth, screenHeight, 96f);
        AppServices.Current = _services;
        Loop = new EngineLoop();
        Backend = new HeadlessGraphicsBackend(screenWidth, screenHeight);
        System = RenderSystem.Install(Loop, Backend);
        // The active target is static, so one left set by an earlier test would otherwise carry
        // over into this one.
        RenderTexture.Active = null;
    }

    public EngineLoop Loop { get; }

    public HeadlessGraphicsBackend Backend { get; }

    public RenderSystem System { get; }

    public void Frame() => Loop.Step(1.0 / 60.0);

    /// <summary>An orthographic camera at (x, y, -10) looking along +Z.</summary>
    public static Camera Camera(string name, float size = 1f, float depth = 0f, int cullingMask = -1, float x = 0f, float y = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, -10f);
        var c = o.AddComponent<Camera>();
        // The size is half the view's height: 1 on a 64×32 screen shows 4 by 2 units at 16 pixels
        // per unit.
        c.OrthographicSize = size;
        c.Depth = depth;
        c.CullingMask = cullingMask;
        c.BackgroundColor = Color.Black;
        return c;
    }

    public static Texture2D Solid(Color color, int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h) { Name = "solid" };
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>A sprite of one colour, <paramref name="worldSize"/> units square, centred at (x, y).</summary>
    public static SpriteRenderer Sprite(string name, Color color, float worldSize = 10f, float x = 0f, float y = 0f, int layer = 0, int order = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(x, y, 0f);
        var r = o.AddComponent<SpriteRenderer>();
        var tex = Solid(Color.White);
        // The last argument is pixels per unit. For worldSize 10 it is 4 / 10 = 0.4, and 4 pixels
        // at 0.4 per unit span 10 units. The texture is white, so the tint alone sets the colour.
        r.Sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f / worldSize);
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// The services were built over the directory's path, so they are disposed before the
    /// directory.
    /// </summary>
    public void Dispose()
    {
        _services.Dispose();
        _dir.Dispose();
    }
}
