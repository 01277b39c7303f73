/*
 * Sets up the engine and UI for one test and tears them down again. The constructor replaces
 * process-wide state (current services, stage, packages, object builder) and then wires a loop to
 * scripted input and a headless backend. Tests queue input, call Frame to step the loop, and read
 * the result from Backend. Because that state is static, two live fixtures would disturb each
 * other.
 */
using Tidewater.Engine.Application;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Input;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.UI.Package;

namespace Tidewater.UI.Tests;

/// <summary>A loop with the headless backend, scripted input and a fresh stage over a small screen.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// The GUID gives each fixture its own directory, so deleting it cannot touch another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-ui-" + Guid.NewGuid().ToString("N"));

    public UiFixture(int width = 200, int height = 100)
    {
        Directory.CreateDirectory(_dir);
        var services = new AppServices(_dir);
        services.SetScreen(width, height, 96f);
        AppServices.Current = services;
        Stage.Reset();
        UIPackage.RemoveAllPackages();
        UIObjectBuilder.Clear();
        Loop = new EngineLoop();
        Input = new ScriptedInputSource();
        Loop.InputSource = Input;
        Backend = new HeadlessGraphicsBackend(width, height);
        // Must come before UIToolkit.Install, which takes the render system as an argument.
        Render = RenderSystem.Install(Loop, Backend);
        UIToolkit.Install(Loop, Render);
    }

    public EngineLoop Loop { get; }

    public ScriptedInputSource Input { get; }

    public HeadlessGraphicsBackend Backend { get; }

    public RenderSystem Render { get; }

    /// <summary>
    /// Looked up on each use, so it follows the current root rather than a stored one.
    /// </summary>
    public UIRoot Root => UIRoot.inst;

    public void Frame(double dt = 1.0 / 60.0) => Loop.Step(dt);

    /// <summary>A solid texture of one colour.</summary>
    public static Texture2D Solid(Color color, int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "solid" };
        t.Fill(color);
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        Stage.Reset();
        UIPackage.RemoveAllPackages();
        UIObjectBuilder.Clear();
        // A file still in use must not fail a test that has already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
