using System.Buffers.Binary;
using CsCheck;
using Tidewater.Engine.Bundles;

namespace Tidewater.Engine.Tests.Bundles;

/// <summary>Whatever bytes a bundle file holds, opening it and loading its assets gives a bundle, or null and
/// a log line; never an exception.</summary>
public sealed class BundleArchiveProperties
{
    private static readonly byte[] s_art = TestBundles.ArtBundle();

    private static void OpenAndLoadEverything(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null) return;
        try
        {
            foreach (var a in bundle.Assets.ToArray())
            {
                if (!Enum.IsDefined(a.AssetKind)) continue;
                bundle.ReadPayload(a.Name, a.AssetKind);
                bundle.LoadAsset(a.Name, a.AssetKind);
            }
            bundle.LoadAllAssets(AssetKind.Sprite);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Random_bytes_are_not_a_bundle()
    {
        Gen.Byte.Array[0, 600].Sample(bytes => Assert.Null(AssetBundle.LoadFromMemory(bytes)), iter: 300);
    }

    [Fact]
    public void A_damaged_or_cut_bundle_opens_or_is_refused_but_never_throws()
    {
        // damage lands in the entries' headers and data; the central directory's declared sizes are left to
        // the fuzzer's bundle target, so this test never asks for gigabyte buffers
        var directory = BinaryPrimitives.ReadInt32LittleEndian(s_art.AsSpan(s_art.Length - 22 + 16));
        var damage = Gen.Select(Gen.Int[0, directory - 1], Gen.Byte).Array[1, 6];
        Gen.Select(damage, Gen.Int[1, s_art.Length], Gen.Bool).Sample(t =>
        {
            var bytes = (byte[])s_art.Clone();
            foreach (var (at, value) in t.Item1)
                bytes[at] = value;
            OpenAndLoadEverything(t.Item3 ? bytes : bytes[..t.Item2]);
        }, iter: 300);
    }
}
