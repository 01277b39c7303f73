/*
 * Tests the UI component that loads a 3D model from a bundle and shows it inside a panel. The
 * constructor writes two small bundles and binds the component to a UI package item; NewHolder
 * creates a holder, and Load starts a model and pumps the loop until its callback comes. The tests
 * then check where the model stands, how its scale is mirrored, which fallback is used, and who
 * destroys a model and when.
 */
using System.Numerics;
using System.Text;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Tests.Resources;
using Tidewater.Host.UI;
using Tidewater.UI;
using Tidewater.UI.Package;

namespace Tidewater.Host.Tests.UI;

public sealed class Ex3DHolderTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public Ex3DHolderTests()
    {
        _f.Init(("model/lighthouse", []), ("model/ship", []));
        // A model address joins folder and asset name: "model/lighthouse@Tower" means asset
        // "lighthouse@Tower" in bundle "model/lighthouse".
        foreach (var (bundle, asset) in new[] { ("model/lighthouse", "lighthouse@Tower"), ("model/ship", "ship@Brig") })
        {
            var w = new BundleWriter(bundle);
            // The template holds a name and nothing else, so the model loads but has nothing to
            // draw.
            w.Add(asset + ".template.json", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes($$"""{ "name": "{{asset}}" }"""), name: asset);
            w.WriteTo(Path.Combine(_f.Scope.StreamingDir, bundle));
        }
        UIPackage.AddPackage("""
            <package name="Harbour" id="harbour01">
              <component name="Holder" size="200,100"><graph name="holder" size="200,100"/></component>
            </package>
            """, _ => null);
        // Without this binding CreateObject would not return an Ex3DHolder, and the type check in
        // NewHolder would fail.
        Ex3DHolder.Bind("ui://Harbour/Holder");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The pivot is set before a model is loaded, since the model's position is worked out from it.
    /// </summary>
    private static Ex3DHolder NewHolder(float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var h = Assert.IsType<Ex3DHolder>(UIPackage.CreateObject("Harbour", "Holder"));
        h.SetPivot(pivotX, pivotY);
        return h;
    }

    private SceneObject? Load(Ex3DHolder h, string uri, Vector3 scale, bool check = false, string def = "")
    {
        SceneObject? got = null;
        // A separate flag is needed because null is also a valid result: it is what the callback
        // receives when a load fails.
        bool called = false;
        h.SetModel(uri, scale, Vector3.Zero, false, (Action<SceneObject?>)(go => { got = go; called = true; }), check, def);
        Assert.True(_f.Run(() => called), "the model never arrived");
        return got;
    }

    /// <summary>
    /// The position is the pivot times the holder's size of 200 by 100, with y negated. Pivot (1,
    /// 0.25) gives x = 200 and y = -25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 100f, -50f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0.25f, 200f, -25f)]
    public void The_model_stands_at_the_pivot_1000_deep_inside_the_holder(float px, float py, float x, float y)
    {
        var h = NewHolder(px, py);
        var model = Load(h, "model/lighthouse@Tower", Vector3.One)!;
        Assert.Equal(new Vector3(x, y, 1000), model.Transform.LocalPosition);
        Assert.Same(model, h.Model);
        Assert.IsType<Tidewater.UI.World.SceneObjectHolder>(h.holder!.displayObject);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void Right_to_left_layout_negates_the_depth_scale(bool rtl, float z)
    {
        // The root is shared between tests, so the flag is put back in the finally block even if a
        // check fails.
        UIRoot.inst.isRightToLeft = rtl;
        try
        {
            var model = Load(NewHolder(), "model/ship@Brig", Vector3.One)!;
            Assert.Equal(new Vector3(1, 1, z), model.Transform.LocalScale);
        }
        finally
        {
            UIRoot.inst.isRightToLeft = false;
        }
    }

    /// <summary>
    /// The missing bundle forces the choice. A default of two or more characters is loaded in its
    /// place, while "x" and "" count as no default, so the callback gets null and the error names
    /// the primary address.
    /// </summary>
    [Theory]
    // default URL, expected model (null: the primary was tried and failed)
    [InlineData("model/ship@Brig", "ship@Brig(Clone)")]
    [InlineData("x", null)]
    [InlineData("", null)]
    public void With_check_a_missing_extra_bundle_falls_back_to_a_default_longer_than_one_character(string def, string? expected)
    {
        using var log = CapturingLogSink.Attach();
        var model = Load(NewHolder(), "model/nothere@Tower", Vector3.One, check: true, def: def);
        Assert.Equal(expected, model?.Name);
        if (expected is null)
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "objs.Length=0 load bundle fail:model/nothere@Tower");
    }

    [Fact]
    public void A_new_model_replaces_the_old_and_a_failed_load_keeps_the_current()
    {
        var h = NewHolder();
        var first = Load(h, "model/lighthouse@Tower", Vector3.One)!;
        var second = Load(h, "model/ship@Brig", Vector3.One)!;
        // The old model is destroyed while the loop runs, so a short settling time is needed
        // before checking that it is gone.
        _f.Settle(0.05);
        Assert.False(first.IsAlive);
        // The bundle exists here but the asset does not. The load gives null and the ship loaded
        // before stays in place.
        Assert.Null(Load(h, "model/ship@Nothing", Vector3.One));
        Assert.Same(second, h.Model);
        h.SetZ(-5);
        // SetZ changes the depth alone; 100 and -50 still come from the centred pivot.
        Assert.Equal(new Vector3(100, -50, -5), h.ModelPosition);
        // The holder owns its model: disposing the holder destroys the model as well.
        h.Dispose();
        _f.Settle(0.05);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Bad_uses_log_a_line_and_leave_the_holder_usable()
    {
        using var log = CapturingLogSink.Attach();
        var h = NewHolder();
        // The fixture's templates are empty trees: they load, with a warning that nothing will show.
        Assert.NotNull(Load(h, "model/lighthouse@Tower", Vector3.One));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("lighthouse@Tower has nothing to draw", StringComparison.Ordinal));

        h.DisposeModel();
        h.SetZ(5);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("SetZ without a model", StringComparison.Ordinal));
        // Releasing with no model loaded must not throw; an exception here would fail the test.
        h.Release();

        h.Dispose();
        // Starts as a live object so that the null check below proves the callback ran. The loop
        // is not pumped in between, so a disposed holder has to answer inside SetModel itself.
        SceneObject? got = new SceneObject("sentinel");
        h.SetModel("model/ship@Brig", Vector3.One, Vector3.Zero, false, (Action<SceneObject?>)(go => got = go), false, "");
        Assert.Null(got);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.EndsWith("disposed, model not loaded: model/ship@Brig", StringComparison.Ordinal));
        Assert.Null(h.Model);
    }
}
