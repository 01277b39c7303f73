/*
 * Times decoding template JSON separately from building and tearing down the object tree. Setup
 * reads and parses both templates once, so the two instantiation benchmarks measure neither file
 * access nor parsing, while ParseCity parses the city text again on each operation. Every
 * benchmark returns a child count, which keeps its result in use.
 */
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;

namespace Tidewater.Benchmarks;

/// <summary>
/// Object templates: parsing the harbour city's template (the largest in the content, ~97 KB of JSON) and
/// instantiating it into a live tree (then destroying it), and the same for a small two-object template.
/// </summary>
[Report("template decode: the city (97 KB JSON)", nameof(ParseCity))]
[Report("template instantiation: the city tree, build and destroy", nameof(InstantiateCity))]
[Report("template instantiation: a two-object template, build and destroy", nameof(InstantiateSmall))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TemplateBenchmarks
{
    private string cityJson = null!;
    private ObjectTemplate city = null!;
    private ObjectTemplate small = null!;
    private EngineLoop loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var templates = Path.Combine(BenchOptions.RepositoryRoot(), "content", "templates");
        cityJson = File.ReadAllText(Path.Combine(templates, "city", "city@City.template.json"));
        loop = new EngineLoop();
        city = ObjectTemplate.Parse(cityJson, "City");
        small = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(templates, "npc", "npc@CarLight.template.json")), "CarLight");
        // Runs both paths once before timing: a root without children would mean measuring an
        // empty tree, so setup fails instead.
        if (InstantiateCity() < 1 || InstantiateSmall() < 1)
            throw new InvalidOperationException("the templates did not instantiate");
    }

    [Benchmark]
    public int ParseCity() => ObjectTemplate.Parse(cityJson, "City").Root.Children.Count;

    [Benchmark]
    public int InstantiateCity() => BuildAndDestroy(city);

    [Benchmark]
    public int InstantiateSmall() => BuildAndDestroy(small);

    private static int BuildAndDestroy(ObjectTemplate template)
    {
        var o = template.Instantiate() ?? throw new InvalidOperationException("instantiation failed");
        // Read before the destroy below, while the tree is still whole.
        int count = o.Transform.ChildCount;
        // Destroyed at once, inside the measured operation, so trees from earlier iterations do
        // not pile up and skew later ones.
        EngineObject.DestroyImmediate(o);
        return count;
    }
}
