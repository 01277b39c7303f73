/*
 * Builds a small content tree into an asset bundle, loads a sound and an animator controller back
 * out of it, and checks that a controller the animation reader rejects stops the build. The
 * fixture starts with a bundle list and one valid controller. Each test writes its own source file
 * before calling Build, because the build reads what is in the tree at that moment.
 */
using System.Text;
using Tidewater.Engine.Animation;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Loop;

namespace Tidewater.Bundler.Tests;

public sealed class SoundAndAnimationTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly ContentFixture _fixture = new(new Dictionary<string, string>
    {
        ["bundles.json"] = """{ "bundles": [ { "name": "fx/boom", "folder": "fx" } ] }""",
        ["fx/Boom.controller.json"] = """
            { "name": "Boom", "parameters": { "state": 0 }, "defaultState": "Idle",
              "clips": [ { "name": "idle", "length": 1, "loop": true } ],
              "states": [ { "name": "Idle", "clip": "idle" } ] }
            """,
    });

    public void Dispose()
    {
        // Loaded bundles are static state that outlives the test object, so they are unloaded
        // before the fixture holding their files is disposed.
        AssetBundle.UnloadAllAssetBundles(true);
        _fixture.Dispose();
    }

    [Fact]
    public void Wav_clips_and_controllers_load_through_their_decoders()
    {
        // 8000 samples at 8000 a second last exactly one second, the length asserted below.
        _fixture.WriteBytes("fx/Bang.wav", Wav(samples: 8000, rate: 8000));
        var report = _fixture.Build();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(report.StreamingAssetsDirectory, "fx", "boom"))!;

        var clip = bundle.LoadAsset<AudioClip>("bang", AssetKind.AudioClip)!;
        var controller = bundle.LoadAsset<AnimatorControllerAsset>("boom", AssetKind.AnimatorController)!;

        Assert.Equal(1f, clip.Length, 3);
        Assert.NotNull(controller.Controller.State("Idle"));
    }

    [Fact]
    public void A_controller_the_animation_reader_rejects_fails_the_build()
    {
        // Replaces the valid controller at the same path, so the expected problem must begin with
        // that path, relative to the content root.
        _fixture.Write("fx/Boom.controller.json", """{ "states": [ { "name": "A", "transitions": [ { "conditions": [ { "mode": "sideways" } ] } ] } ] }""");
        var e = Assert.Throws<BuildFailedException>(() => _fixture.Build());
        Assert.Contains(e.Problems.Items, p => p.StartsWith("fx/Boom.controller.json: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a silent mono 16-bit PCM file: a 44-byte header, then zeroed samples. The RIFF size
    /// is the file length less its first 8 bytes, so 8000 samples give 16000 data bytes and a size
    /// of 16036.
    /// </summary>
    private static byte[] Wav(int samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The short casts matter: BinaryWriter picks the field width from the argument type, and a
        // plain int would write four bytes and shift the rest of the header.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }
}
