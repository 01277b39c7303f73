/*
 * Holds one shared instance of each fuzz target. The command line lists this array and picks from
 * it by exact, case-sensitive name, and the seed writer checks its output against it.
 */
using Tidewater.Fuzz.Targets;

namespace Tidewater.Fuzz;

/// <summary>Every target, by name.</summary>
internal static class FuzzTargets
{
    public static readonly IFuzzTarget[] All =
    [
        new GameFramesTarget(),
        new GzipTarget(),
        new SocketFramesTarget(),
        new ByteBufferTarget(),
        new PbDecodeTarget(),
        new PbLoadTarget(),
        new BundleTarget(),
        new ManifestTarget(),
        new TemplateTarget(),
        new ZipTarget(),
        new HttpRangeTarget(),
        new RecordTarget(),
    ];

    public static IFuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);
}
