/*
 * Writes the input as an archive into a scratch data directory, unpacks it there, then judges both
 * what the zipper reports and what the disk holds. Root makes the scratch tree on its first call
 * and installs its data directory as the current application services; later calls return the
 * stored path. Run empties the tree on its way out, even when a check throws, so one input's
 * leftovers are not blamed on the next.
 */
using Tidewater.Engine.Application;
using Tidewater.Host.Resources;

namespace Tidewater.Fuzz.Targets;

/// <summary>Zip archives unpacked by <see cref="Zipper.ExecuteUnZip"/> into a folder of a scratch data
/// directory (in memory when /dev/shm exists). Nothing may appear outside the output folder, and the archive
/// is gone afterwards. Documented failure: <see cref="Zipper.isError"/> with a message.</summary>
internal sealed class ZipTarget : IFuzzTarget
{
    private static string? root;

    public string Name => "zip";

    private static string Root()
    {
        if (root is not null)
            return root;
        var tmp = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        // The process id keeps fuzzers running side by side out of each other's trees.
        root = Path.Combine(tmp, "tidewater-fuzz-zip-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        AppServices.Current = new AppServices(Path.Combine(root, "data"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, true);
        return root;
    }

    public void Run(ReadOnlySpan<byte> data)
    {
        var dataDir = Path.Combine(Root(), "data");
        var outDir = Path.Combine(dataDir, "out");
        var zip = Path.Combine(dataDir, "update.zip");
        File.WriteAllBytes(zip, data.ToArray());
        var zipper = new Zipper(zip, outDir);
        try
        {
            zipper.ExecuteUnZip(zip, outDir);
            FuzzCheckException.That(zipper.isDone, "the zipper returned without being done");
            FuzzCheckException.That(!zipper.isError || zipper.error.Length > 0, "an error without a message");
            FuzzCheckException.That(!File.Exists(zip), "the archive was left behind");
            // The trailing separator matters: without it a sibling such as data/out2 would pass as
            // content of data/out.
            var stray = Directory.EnumerateFileSystemEntries(Root(), "*", SearchOption.AllDirectories)
                .FirstOrDefault(p => p != dataDir && p != outDir && !p.StartsWith(outDir + Path.DirectorySeparatorChar, StringComparison.Ordinal));
            FuzzCheckException.That(stray is null, $"extraction wrote {stray} outside its folder");
        }
        finally
        {
            if (Directory.Exists(outDir))
                Directory.Delete(outDir, true);
            // dataDir itself stays, because Root does its set-up once and the next run writes
            // update.zip without creating the folder.
            foreach (var p in Directory.EnumerateFileSystemEntries(Root()).Where(p => p != dataDir))
                if (Directory.Exists(p)) Directory.Delete(p, true); else File.Delete(p);
            foreach (var p in Directory.EnumerateFileSystemEntries(dataDir))
                if (Directory.Exists(p)) Directory.Delete(p, true); else File.Delete(p);
        }
    }
}
