/*
 * Loads the cabin bundle from the content build, then checks the brig's parts and animator in one
 * test and its drawn pixels in the other. The constructor copies the bundle into the fixture's
 * streaming folder, which has to happen before Cabin asks for the camera and the model. Cabin then
 * runs the fixture until the model's callback has come. The picture test compares a fresh render
 * with a PNG kept in the source tree; when it writes that PNG itself it fails on purpose, so a new
 * picture has to be looked at first.
 */
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Hosting;
using Tidewater.Host.Tests.Resources;
using Tidewater.Host.UI;
using Tidewater.UI;

namespace Tidewater.Host.Tests.UI;

/// <summary>
/// The cabin's render image with the generated brig from the content build, drawn on the CPU backend and
/// compared with the stored picture.
/// </summary>
public sealed class RenderImageGoldenTests : IDisposable
{
    /// <summary>
    /// A channel may be off by up to 24 and still count as equal; 25 makes the pixel differ.
    /// </summary>
    private const int ChannelTolerance = 24;
    /// <summary>
    /// Of the 170 x 150 = 25500 pixels, up to 255 may differ.
    /// </summary>
    private const double DifferingShare = 0.01;

    /// <summary>
    /// Points into the source tree and not the build output, so a rewritten picture lands where it
    /// can be committed.
    /// </summary>
    private static readonly string GoldenPath = Path.Combine(RepoRoot(), "tests", "Tidewater.Host.Tests", "UI", "Golden", "render-image-brig.png");

    private readonly ResourceFixture _f = new();

    public RenderImageGoldenTests()
    {
        var build = ContentLocator.Find(null, AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("no content build (scripts/build-content)");
        // Init comes first because the streaming folder used below belongs to the fixture's scope.
        _f.Init(("model/cabin", []));
        var dir = Path.Combine(_f.Scope.StreamingDir, "model");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(build, "StreamingAssets", "model", "cabin"), Path.Combine(dir, "cabin"));
    }

    public void Dispose() => _f.Dispose();

    private static string RepoRoot()
    {
        // Climbs from the test binaries towards the drive root and stops at the first folder that
        // holds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tidewater.slnx")))
                return d.FullName;
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The model is requested inside the camera's callback, so one flag covers both loads. It is
    /// set even when the model comes back null, which tells a failed load (the null check) from one
    /// that never finished (the first assert).
    /// </summary>
    private (RenderImage Image, SceneObject Brig) Cabin()
    {
        var holder = new Graph();
        holder.SetSize(170, 150);
        UIRoot.inst.AddChild(holder);
        var image = new RenderImage(holder);
        SceneObject? brig = null;
        bool done = false;
        image.InitCamera("model/cabin@Camera", (Action<SceneObject?>)(cam =>
            image.AddModelAt("model/cabin@Brig", 0, (Action<SceneObject?>)(go => { brig = go; done = true; }))));
        Assert.True(_f.Run(() => done), "the brig did not load");
        Assert.NotNull(brig);
        return (image, brig!);
    }

    [Fact]
    public void The_brig_is_meshes_with_an_animator_that_shows_once_then_idles()
    {
        var (image, brig) = Cabin();
        // Children are picked by index, so reordering them in the cabin's content breaks this test
        // and the picture test.
        var body = brig.Transform.GetChild(1);
        Assert.All(new[] { "hull", "rig" }, part =>
            Assert.True(body.Find(part)!.SceneObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount > 100, part));
        var animator = body.GetChild(2).SceneObject.GetComponent<Tidewater.Engine.Animation.Animator>();
        Assert.NotNull(animator!.Controller);
        // The short advance lets the animator act on the new state, and the 3 seconds let Show
        // play out. After isOver the state must read 0 again, and one more short advance must land
        // in Idle.
        image.SetModelState(1);
        animator.Advance(0.01f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Show"));
        animator.Advance(3f);
        image.isOver();
        animator.Advance(0.01f);
        Assert.Equal(0, animator.GetInteger("state"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    private static CpuSurface Surface(RenderImage image) =>
        ((HeadlessGraphicsBackend)Graphics.Backend).GetSurface(image.texture!);

    [Fact]
    public void The_brig_renders_like_the_stored_picture()
    {
        var (image, brig) = Cabin();
        // The turn has to come before Render, since the stored picture shows the brig at this
        // angle.
        brig.Transform.GetChild(1).LocalEulerAngles = new System.Numerics.Vector3(0, -35, 0);
        image.Render();
        var shot = Surface(image).ToTexture("render image");
        if (Environment.GetEnvironmentVariable("TIDEWATER_UPDATE_GOLDEN") == "1" || !File.Exists(GoldenPath))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(GoldenPath)!);
            File.WriteAllBytes(GoldenPath, shot.EncodeToPNG());
            Assert.Fail("wrote " + GoldenPath + "; look at it, commit it and run again");
        }
        var golden = Texture2D.DecodePng(File.ReadAllBytes(GoldenPath), "golden")!;
        // Equal sizes are checked first because the loop below indexes both arrays by the length
        // of one.
        Assert.Equal((golden.Width, golden.Height), (shot.Width, shot.Height));
        var a = shot.PixelData.ToArray();
        var b = golden.PixelData.ToArray();
        int differing = 0;
        // Steps four values per pixel and compares the first three, so a difference in alpha is
        // not counted.
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > ChannelTolerance || Math.Abs(a[i + 1] - b[i + 1]) > ChannelTolerance || Math.Abs(a[i + 2] - b[i + 2]) > ChannelTolerance)
                differing++;
        double share = differing / (a.Length / 4.0);
        // Saved before the assert, which throws and would leave no picture to look at.
        if (share > DifferingShare)
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "render-image-brig-actual.png"), shot.EncodeToPNG());
        Assert.True(share <= DifferingShare, $"{share:P2} of the pixels differ from {GoldenPath} (actual picture in the temp folder)");
    }
}
