using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Application;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Host.UI;
using Tidewater.UI;

namespace Tidewater.Benchmarks;

/// <summary>
/// A render image at 300 × 200 on the CPU backend (the headless host's and the tests' backend): one frame's
/// render of its camera with six of the cabin's generated brigs (about 1,000 lit, depth-tested triangles each),
/// and with one for comparison. One operation = one render into the texture, as the UI timer runs it per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[Report("render image 300 x 200, six mesh models per frame (CPU backend)", nameof(RenderSixModels))]
[Report("render image 300 x 200, one mesh model per frame (CPU backend)", nameof(RenderOneModel))]
public class RenderImageBenchmarks
{
    private string _dataDir = "";
    private AssetBundle _bundle = null!;
    private RenderImage _six = null!, _one = null!;

    /// <summary>Answers template loads at once from the content build's bundle, as a warm bundle cache would.</summary>
    private sealed class Bundle(AssetBundle bundle) : IBundleAssetLoader
    {
        public void LoadAsset(string abName, string[] assetNames, AssetKind kind, Action<EngineObject[]?> done) =>
            done(bundle.LoadAsset(assetNames[0], kind) is { } a ? [a] : null);

        public void UnloadAssetBundle(string abName, bool isThorough) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("tidewater-bench-").FullName;
        var services = new AppServices(_dataDir);
        services.SetScreen(1280, 720, 96f);
        AppServices.Current = services;
        var loop = new EngineLoop();
        loop.MakeCurrent();
        RenderSystem.Install(loop, new HeadlessGraphicsBackend(1280, 720) { RasterizeScreen = false });

        var path = Path.Combine(BenchOptions.RepositoryRoot(), "build", "content", "StreamingAssets", "model", "cabin");
        _bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("no content build at " + path + " (scripts/build-content)");
        AppFacade.Instance.AddManager(ManagerName.Resource, new Bundle(_bundle));
        _six = Image(6);
        _one = Image(1);
    }

    private static RenderImage Image(int models)
    {
        var holder = new Graph();
        holder.SetSize(300, 200);
        UIRoot.inst.AddChild(holder);
        var image = new RenderImage(holder);
        image.InitCamera("model/cabin@Camera", (Action<SceneObject?>?)null);
        if (image.camera is null) throw new InvalidOperationException("the cabin camera did not load");
        for (int i = 0; i < models; i++)
        {
            int slot = i;
            image.AddModelAt("model/cabin@Brig", slot, (Action<SceneObject?>)(go =>
            {
                if (go is null) throw new InvalidOperationException("the brig did not load");
                // Two rows of three, each turned a little further.
                go.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
                go.Transform.LocalPosition = new Vector3(-1.6f + slot % 3 * 1.6f, slot < 3 ? 0.1f : -0.9f, 5.2f);
                go.Transform.GetChild(1).LocalEulerAngles = new Vector3(0, -60 + slot * 25, 0);
            }));
        }
        if (Enumerable.Range(0, models).Any(i => image.GetModelAt(i) is null)) throw new InvalidOperationException("a model slot stayed empty");
        return image;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _six.Dispose();
        _one.Dispose();
        _bundle.Unload(true);
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public int RenderSixModels()
    {
        _six.Render();
        return _six.texture!.Width;
    }

    [Benchmark]
    public int RenderOneModel()
    {
        _one.Render();
        return _one.texture!.Width;
    }
}
