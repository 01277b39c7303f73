/*
 * Runs either a one-picture mode or a full content build, chosen from the arguments before normal
 * option parsing starts. Exit code 0 means success or help, 1 a failed picture or build, and 2 a
 * bad command line. Errors go to standard error with a "bundler:" prefix.
 */
using Tidewater.Bundler;

// tidewater-bundler [--content DIR] [--out DIR] [--luajit PATH]
//                   --picture DESCRIPTION.json OUT.png   (draws one atlas description, e.g. the desktop icon)
string content = "content", output = "build/content", luajit = "luajit";
// Only exactly three arguments with this one first select picture mode. In any other arrangement
// "--picture" reaches the switch below and is reported as an unknown option.
if (args.Length == 3 && args[0] == "--picture")
{
    try
    {
        File.WriteAllBytes(args[2], AtlasGenerator.Generate(File.ReadAllText(args[1])).Png);
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
    {
        Console.Error.WriteLine("bundler: " + args[1] + ": " + e.Message);
        return 1;
    }
}
for (int i = 0; i < args.Length; i++)
{
    // Takes the following argument and moves the shared index past it, so the loop won't read a
    // value as an option. If none follows, the index is unchanged and the message names the option
    // itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--content": content = Next(); break;
            case "--out": output = Next(); break;
            case "--luajit": luajit = Next(); break;
            case "-h" or "--help":
                Console.WriteLine("usage: Tidewater.Bundler [--content DIR] [--out DIR] [--luajit PATH] | --picture DESCRIPTION.json OUT.png");
                return 0;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine("bundler: " + e.Message);
        return 2;
    }
}

try
{
    var report = ContentBuilder.Build(new BundlerOptions(content, output, luajit));
    Console.WriteLine($"bundler: {report.BundleNames.Count} bundles, {report.AssetCount} assets -> {report.StreamingAssetsDirectory}");
    return 0;
}
catch (BuildFailedException e)
{
    foreach (var p in e.Problems.Items) Console.Error.WriteLine("bundler: error: " + p);
    Console.Error.WriteLine($"bundler: build failed ({e.Problems.Items.Count} problem(s))");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("bundler: cannot write output: " + e.Message);
    return 1;
}
