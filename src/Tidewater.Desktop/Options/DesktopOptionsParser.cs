/*
 * Walks the arguments once from left to right, copying an immutable options record with one
 * property changed for each option it meets. Options that need a value fetch it through Value,
 * which also moves the loop index on, and then hand it to a checker for numbers, paths, URLs or
 * endpoints. The first unusable argument throws, so the caller gets a complete record or none.
 */
using System.Globalization;
using Tidewater.Host.Hosting;

namespace Tidewater.Desktop.Options;

/// <summary>Reads the command line into <see cref="DesktopOptions"/>; anything unusable is an <see cref="OptionsError"/>.</summary>
public static class DesktopOptionsParser
{
    /// <summary>
    /// A repeated option overwrites its earlier value. --help does not stop the walk, so a bad
    /// argument after it still throws; an empty list gives the defaults.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--console":
                    options = options with { Console = true };
                    break;
                case "--no-dev-server":
                    options = options with { StartDevServer = false };
                    break;
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    options = options with { Frames = ParseInt(arg, Value(args, ref i), minimum: 1) };
                    break;
                case "--channel":
                    options = options with { Channel = ParseInt(arg, Value(args, ref i), minimum: 0, maximum: 44) };
                    break;
                case "--throttle-update":
                    // The minimum of 1 refuses an explicit 0; full speed comes from leaving the
                    // option out.
                    options = options with { ThrottleUpdate = ParseInt(arg, Value(args, ref i), minimum: 1) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = PathValue(arg, Value(args, ref i)) };
                    break;
                case "--content-dir":
                    options = options with { ContentDirectory = PathValue(arg, Value(args, ref i)) };
                    break;
                case "--data-dir":
                    options = options with { DataDirectory = PathValue(arg, Value(args, ref i)) };
                    break;
                case "--update-url":
                    options = options with { UpdateUrl = UrlValue(arg, Value(args, ref i)) };
                    break;
                case "--game-server":
                    options = options with { GameServer = EndpointValue(arg, Value(args, ref i)) };
                    break;
                case "--socket-server":
                    options = options with { SocketServer = EndpointValue(arg, Value(args, ref i)) };
                    break;
                case "--record":
                    options = options with { RecordPath = PathValue(arg, Value(args, ref i)) };
                    break;
                case "--replay":
                    options = options with { ReplayPath = PathValue(arg, Value(args, ref i)) };
                    break;
                case "--dev-ports":
                    options = options with
                    {
                        FreeDevPorts = Value(args, ref i) switch
                        {
                            "auto" => true,
                            "fixed" => false,
                            var other => throw new OptionsError($"--dev-ports wants auto or fixed, not \"{other}\""),
                        },
                    };
                    break;
                default:
                    throw new OptionsError(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument \"{arg}\"");
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (options.RecordPath is not null && options.ReplayPath is not null)
            throw new OptionsError("--record and --replay cannot be used together");
        return options;
    }

    /// <summary>
    /// Expects i at the option's name and leaves it on the value, so the loop's own i++ then lands
    /// on the next option instead of reading the value as an argument.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        // Only a double dash marks a missing value: "--frames --console" fails here, while
        // "--frames -5" gets through and is refused by ParseInt.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new OptionsError($"{name} needs a value");
        return args[++i];
    }

    /// <summary>
    /// Both bounds are inclusive. Leaving the maximum out also selects the error text that names
    /// only a lower bound.
    /// </summary>
    private static int ParseInt(string name, string text, int minimum, int maximum = int.MaxValue)
    {
        // NumberStyles.None takes digits only, so signs, spaces and separators fail, as does a
        // number too large for int. For --channel, "44" passes and "45" or "+4" throws.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < minimum || value > maximum)
            throw new OptionsError(maximum == int.MaxValue
                ? $"{name} wants a whole number of at least {minimum}, not \"{text}\""
                : $"{name} wants a whole number from {minimum} to {maximum}, not \"{text}\"");
        return value;
    }

    private static string UrlValue(string name, string text) =>
        ServiceAddresses.IsValidUpdateUrl(text, out var error) ? text : throw new OptionsError($"{name}: {error}");

    private static HostEndpoint EndpointValue(string name, string text) =>
        HostEndpoint.TryParse(text, out var endpoint, out var error) ? endpoint : throw new OptionsError($"{name}: {error}");

    /// <summary>
    /// Tests the text alone and returns it unchanged: a path that does not exist passes, and a
    /// relative one stays relative.
    /// </summary>
    private static string PathValue(string name, string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            throw new OptionsError($"{name} wants a path, not \"{text}\"");
        return text;
    }
}
