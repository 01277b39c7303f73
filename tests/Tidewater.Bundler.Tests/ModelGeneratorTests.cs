/*
 * Builds small model descriptions into a bundle, loads the template back through the engine and
 * inspects the resulting object tree, meshes and animator. Each test instance gets its own fixture
 * with a brig, a lighthouse and the controller both refer to. Other tests call ModelGenerator
 * directly to check repeatable output, or overwrite the brig's file to see the build fail with a
 * useful message.
 */
using Tidewater.Engine.Animation;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Templates;

namespace Tidewater.Bundler.Tests;

public sealed class ModelGeneratorTests : IDisposable
{
    private const string Controller = """
        { "name": "States", "parameters": { "state": 0 }, "defaultState": "Idle",
          "clips": [ { "name": "idle", "length": 1, "loop": true }, { "name": "show", "length": 1, "loop": true } ],
          "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Show", "clip": "show" } ] }
        """;

    private readonly EngineLoop _loop = new();
    /// <summary>
    /// The controller file is States and sits in bundle model/test, hence the reference
    /// model/test@States. The lighthouse description starts with a // line, so the build must
    /// accept comments in JSON.
    /// </summary>
    private readonly ContentFixture _fixture = new(new Dictionary<string, string>
    {
        ["bundles.json"] = """{ "bundles": [ { "name": "model/test", "folder": "models" } ] }""",
        ["models/States.controller.json"] = Controller,
        ["models/test@Brig.model.json"] = """{ "model": "brig", "controller": "model/test@States", "transform": { "position": [0, 0, 5] } }""",
        ["models/test@Lighthouse.model.json"] = "// the tower\n{ \"model\": \"lighthouse\", \"controller\": \"model/test@States\" }",
    });

    public void Dispose()
    {
        // Loaded bundles are released before the fixture deletes the folder they were loaded from.
        AssetBundle.UnloadAllAssetBundles(true);
        _fixture.Dispose();
    }

    [Theory]
    [InlineData("test@Brig", new[] { "hull", "rig" })]
    [InlineData("test@Lighthouse", new[] { "rock", "tower", "lantern" })]
    public void A_model_builds_into_a_template_of_lit_meshes_with_the_animator_third_under_the_body(string name, string[] parts)
    {
        var report = _fixture.Build();
        // The bundle name model/test is also its relative path below the streaming assets folder.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(report.StreamingAssetsDirectory, "model", "test"))!;
        var template = bundle.LoadAsset<ObjectTemplate>(name, AssetKind.ObjectTemplate)!;
        var model = template.Instantiate()!;
        // Children are found by position, counted from zero: the body is the second child of the
        // model and the animator sits on the third child of the body. Inserting or reordering
        // children in the generator breaks this.
        var body = model.Transform.GetChild(1);
        Assert.Equal("body", body.SceneObject.Name);
        var animator = body.GetChild(2).SceneObject.GetComponent<Animator>()!;
        Assert.NotNull(animator.Controller?.State("Show"));
        foreach (var part in parts)
        {
            var mesh = body.Find(part)!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
            Assert.True(mesh.VertexCount >= 36, part);
            // Normals and colours run parallel to the vertices, so their lengths must match
            // exactly.
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
            Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
            // Lighting needs unit normals; the length is compared with 1 after rounding to two
            // decimals.
            Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 2));
            Assert.NotNull(body.Find(part)!.SceneObject.GetComponent<MeshRenderer>());
        }
    }

    [Fact]
    public void The_same_description_gives_the_same_bytes()
    {
        // The controller m@c isn't defined anywhere here, so this relies on Generate not looking
        // the reference up. The asset name stays the same in all three calls, which leaves the
        // model as the only cause of a difference.
        var a = ModelGenerator.Generate("""{ "model": "brig", "controller": "m@c" }""", "x@Brig");
        var b = ModelGenerator.Generate("""{ "model": "brig", "controller": "m@c" }""", "x@Brig");
        Assert.Equal(a, b);
        Assert.NotEqual(a, ModelGenerator.Generate("""{ "model": "lighthouse", "controller": "m@c" }""", "x@Brig"));
    }

    /// <summary>
    /// The cases cover an unknown model, a missing controller, an unknown key inside transform, and
    /// a root that is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "model": "galleon", "controller": "model/test@States" }""", "unknown model")]
    [InlineData("""{ "model": "brig" }""", "needs \"controller\"")]
    [InlineData("""{ "model": "brig", "controller": "model/test@States", "transform": { "spin": 1 } }""", "unknown transform key")]
    [InlineData("""[]""", "JSON object")]
    public void A_faulty_model_description_fails_the_build_naming_the_file(string json, string reason)
    {
        // Replaces the valid brig written by the fixture, so the build meets this one fault among
        // otherwise good files.
        _fixture.Write("models/test@Brig.model.json", json);
        var e = Assert.Throws<BuildFailedException>(() => _fixture.Build());
        // The problem must begin with the path relative to the content folder, with forward
        // slashes, and then give the reason.
        Assert.Contains(e.Problems.Items, p => p.StartsWith("models/test@Brig.model.json: ", StringComparison.Ordinal) && p.Contains(reason, StringComparison.Ordinal));
    }
}
