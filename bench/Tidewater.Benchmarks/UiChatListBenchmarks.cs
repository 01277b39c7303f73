using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Application;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.UI;
using Tidewater.UI.Package;

namespace Tidewater.Benchmarks;

/// <summary>
/// A chat of 10,000 lines (a third of them Arabic with a Latin name and a number inside) in a virtual
/// list over a 1280 × 720 stage, faded at its edges by a soft mask, scrolled steadily. "Within" and
/// "Through" are the UI's part of a frame: the toolkit's tick (the list lays itself out for the new
/// position, recycling items) and drawing the stage into draw commands. "Within" scrolls a pixel a
/// frame back and forth inside one line's height, so the same lines stay in view; "Through" scrolls
/// 3 pixels a frame down the chat, so a new line (a new text to shape and rasterise) enters about every
/// seventh frame. "EngineFrame" is the whole engine frame while scrolling through (the headless
/// backend without rasterising the screen, as the headless host runs).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[TimeGoal("UI chat list, 10,000 lines, scrolling through: UI frame ≤ 1 ms", nameof(Through), MaxNs = 1_000_000)]
[TimeGoal("UI chat list, 10,000 lines, scrolling within the view: UI frame ≤ 1 ms", nameof(Within), MaxNs = 1_000_000)]
[AllocationGoal("UI chat list, scrolling within the view: 0 B per UI frame", nameof(Within), MaxBytes = 0)]
[Report("UI chat list, scrolling through: whole engine frame", nameof(EngineFrame))]
public class UiChatListBenchmarks
{
    private const string Package = """
        <package name="BenchChat" id="benchchat">
          <component name="Line" size="1200,22" extension="Label">
            <graph name="back" type="rect" size="1200,22" fillColor="#203040"/>
            <text name="title" size="1200,22" text="" fontSize="14"/>
          </component>
        </package>
        """;

    private string _dataDir = "";
    private AppServices _services = null!;
    private EngineLoop _loop = null!;
    private UIList _list = null!;
    private string[] _lines = [];
    private const float LineHeight = 22, ViewHeight = 32 * LineHeight;
    private const float WithinStart = 5000 * LineHeight + 1;
    private readonly Tidewater.UI.Display.UiDrawContext _draw = new(720);
    private float _within, _step = 1;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("tidewater-bench-").FullName;
        _services = new AppServices(_dataDir);
        _services.SetScreen(1280, 720, 96f);
        AppServices.Current = _services;
        Stage.Reset();
        _loop = new EngineLoop();
        var render = RenderSystem.Install(_loop, new HeadlessGraphicsBackend(1280, 720) { RasterizeScreen = false });
        UIToolkit.Install(_loop, render);
        UIPackage.AddPackage(Package, _ => null);
        UIObjectBuilder.SetPackageItemExtension("ui://BenchChat/Line", () => new Label());
        // The lines exist before the frames, as a chat's history does.
        _lines = Enumerable.Range(0, 10_000).Select(i => i % 3 == 1
            ? $"مرحبا player{i % 97}، الرسالة {i} في الميناء"
            : $"player{i % 97}: message number {i} in the harbour chat").ToArray();
        _list = new UIList { defaultItem = "ui://BenchChat/Line" };
        // 32 whole lines high, so scrolling inside one line's height never brings a new line in.
        _list.SetSize(1200, ViewHeight);
        _list.SetVirtual();
        _list.itemRenderer = (i, item) => ((Label)item).title = _lines[i];
        _list.numItems = _lines.Length;
        UIRoot.inst.AddChild(_list);
        // Lines fade out at the top and bottom edges through a soft mask.
        var fade = new Tidewater.Engine.Rendering.Texture2D(4, 64) { Name = "fade" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 4; x++)
                fade.SetPixel(x, y, new Tidewater.Engine.Geometry.Color(1, 1, 1, Math.Clamp(Math.Min(y, 63 - y) / 8f, 0f, 1f)));
        fade.Apply();
        var mask = new UIImage { texture = new Tidewater.UI.Display.UITexture(fade) };
        mask.SetSize(1200, ViewHeight);
        _list.AddChild(mask);
        _list.mask = mask;
        _list.scrollPos = _within = WithinStart;
        for (int i = 0; i < 30; i++) _loop.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// list children in the last frame: {_list.numChildren}");
        Stage.Reset();
        _services.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public int Within()
    {
        _within += _step;
        if (_within >= WithinStart + 10 || _within <= WithinStart) _step = -_step;
        _list.scrollPos = _within;
        return UiFrame();
    }

    [Benchmark]
    public int Through()
    {
        ScrollOn();
        return UiFrame();
    }

    [Benchmark]
    public int EngineFrame()
    {
        ScrollOn();
        _loop.Step(1.0 / 60.0);
        return _list.numChildren;
    }

    // Down the chat, wrapping at its end.
    private void ScrollOn()
    {
        float next = _list.scrollPos + 3;
        _list.scrollPos = next > _lines.Length * LineHeight - ViewHeight ? 0 : next;
    }

    private int UiFrame()
    {
        UIToolkit.Tick(1f / 60f);
        var root = UIRoot.inst;
        _draw.Reset(720);
        _draw.DrawObject(root, System.Numerics.Matrix3x2.CreateScale(root.contentScaleFactor), 1f);
        return _draw.commands.Count;
    }
}
