/*
 * Feeds each saved file to one target and turns an escaping exception into a FAIL line, so one bad
 * input does not stop the rest. The exit code is 0, 1 after a failure, or 2 without inputs.
 */
namespace Tidewater.Fuzz;

/// <summary>Runs saved inputs through a target outside the fuzzer (regression inputs, crash files, a corpus).</summary>
internal static class Replay
{
    public static int Run(IFuzzTarget target, string[] paths)
    {
        // A folder gives its direct files in ordinal order; any other path is kept, so a missing
        // file counts as a failure when read.
        var files = paths.SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p).Order(StringComparer.Ordinal) : (IEnumerable<string>)[p]).ToList();
        if (files.Count == 0)
        {
            Console.Error.WriteLine("no input files given");
            return 2;
        }
        var failed = 0;
        foreach (var f in files)
        {
            try
            {
                target.Run(File.ReadAllBytes(f));
                Console.WriteLine("ok    " + f);
            }
            catch (Exception e)
            {
                failed++;
                Console.WriteLine("FAIL  " + f);
                Console.WriteLine(e);
            }
        }
        Console.WriteLine($"{target.Name}: {files.Count - failed} of {files.Count} inputs ok");
        return failed == 0 ? 0 : 1;
    }
}
