using SharpFuzz;
using Tidewater.Fuzz;
using Tidewater.Fuzz.Seeds;

// Tidewater.Fuzz list                      names of the targets
// Tidewater.Fuzz seeds CONTENT OUT         writes the seed corpora from a content build
// Tidewater.Fuzz TARGET                    under the libFuzzer driver: serves inputs until it stops
// Tidewater.Fuzz TARGET FILE|DIR...        replays saved inputs, one line per input
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: Tidewater.Fuzz list | seeds CONTENT_DIR OUT_DIR | TARGET [FILE|DIR ...]");
    return 2;
}
if (args[0] == "list")
{
    foreach (var t in FuzzTargets.All)
        Console.WriteLine(t.Name);
    return 0;
}
if (args[0] == "seeds")
{
    if (args.Length != 3)
    {
        Console.Error.WriteLine("usage: Tidewater.Fuzz seeds CONTENT_DIR OUT_DIR");
        return 2;
    }
    return SeedWriter.Write(args[1], args[2]);
}
var target = FuzzTargets.Find(args[0]);
if (target is null)
{
    Console.Error.WriteLine("unknown target " + args[0] + "; known: " + string.Join(", ", FuzzTargets.All.Select(t => t.Name)));
    return 2;
}
if (Environment.GetEnvironmentVariable("__LIBFUZZER_SHM_ID") is not null)
{
    Fuzzer.LibFuzzer.Run(target.Run);
    return 0;
}
return Replay.Run(target, args[1..]);
