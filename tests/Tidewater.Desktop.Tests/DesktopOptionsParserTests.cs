/*
 * Pins down the command line of the desktop program: the defaults, what each option sets, and the
 * exact wording of every refusal tested. Parse either returns a complete options value or throws
 * OptionsError, whose message is compared in full, so changing a text in the parser means changing
 * it here too. One test leaves the parser aside and checks how the developer tools find the Lua
 * script tree.
 */
using Tidewater.Desktop.Options;
using Tidewater.Host.Hosting;

namespace Tidewater.Desktop.Tests;

public class DesktopOptionsParserTests
{
    [Fact]
    public void No_arguments_open_the_window_with_the_dev_server_on_channel_0()
    {
        var o = DesktopOptionsParser.Parse([]);
        // The whole value is compared, so options not named here must also keep their constructor
        // defaults.
        Assert.Equal(new DesktopOptions(Headless: false, Frames: null, ScreenshotPath: null, DataDirectory: null, Channel: 0, StartDevServer: true), o);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptionsParser.Parse(["--headless", "--frames", "60", "--screenshot", "out/shot.png", "--data-dir", "/tmp/tw", "--channel", "12", "--no-dev-server", "--content-dir", "build/content", "--throttle-update", "2000"]);
        // The arguments are positional and follow the constructor's order. The first false after
        // 12 is StartDevServer, switched off by --no-dev-server, and the closing 2000 comes from
        // --throttle-update.
        Assert.Equal(new DesktopOptions(true, 60, "out/shot.png", "/tmp/tw", 12, false, false, "build/content", 2000), o);
    }

    [Fact]
    public void Record_and_replay_take_a_file_each_but_not_both()
    {
        Assert.Equal("runs/a.twrec", DesktopOptionsParser.Parse(["--record", "runs/a.twrec", "--headless"]).RecordPath);
        var replay = DesktopOptionsParser.Parse(["--replay", "runs/a.twrec"]);
        Assert.Equal("runs/a.twrec", replay.ReplayPath);
        Assert.Null(replay.RecordPath);
        // Each option is valid alone and both have a value here, so the refusal concerns only the
        // pair.
        Assert.Equal("--record and --replay cannot be used together",
            Assert.Throws<OptionsError>(() => DesktopOptionsParser.Parse(["--record", "a", "--replay", "b"])).Message);
        // A missing value and a blank one are told apart: nothing after the option "needs a
        // value", whereas a single space is a value but not a path.
        Assert.Equal("--replay needs a value", Assert.Throws<OptionsError>(() => DesktopOptionsParser.Parse(["--replay"])).Message);
        Assert.Equal("--record wants a path, not \" \"", Assert.Throws<OptionsError>(() => DesktopOptionsParser.Parse(["--record", " "])).Message);
    }

    [Fact]
    public void The_console_is_closed_unless_asked_for()
    {
        Assert.False(DesktopOptionsParser.Parse([]).Console);
        Assert.True(DesktopOptionsParser.Parse(["--console", "--headless"]).Console);
    }

    [Fact]
    public void The_script_tree_is_found_above_a_repository_content_build_only()
    {
        var root = Directory.CreateTempSubdirectory("tidewater-tree-");
        try
        {
            // Lays out a small repository: scripts in content/lua with a Main.lua, and the build
            // output in build/content beside it.
            var lua = Directory.CreateDirectory(Path.Combine(root.FullName, "content", "lua"));
            File.WriteAllText(Path.Combine(lua.FullName, "Main.lua"), "");
            var build = Directory.CreateDirectory(Path.Combine(root.FullName, "build", "content"));
            // The search starts at build/content and must reach the root two levels up before
            // content/lua comes into view.
            Assert.Equal(lua.FullName, Tidewater.Desktop.App.DeveloperTools.ScriptTree(build.FullName));
            Assert.Null(Tidewater.Desktop.App.DeveloperTools.ScriptTree(null));
            // Relies on the system's temporary folder not lying inside a repository with such a
            // script tree.
            Assert.Null(Tidewater.Desktop.App.DeveloperTools.ScriptTree(Path.GetTempPath()));
        }
        finally
        {
            root.Delete(true);
        }
    }

    [Fact]
    public void Service_addresses_and_free_dev_ports_are_read()
    {
        var o = DesktopOptionsParser.Parse(["--update-url", "https://cdn.example.org/game/update", "--game-server", "game.example.org:7000",
            "--socket-server", "[::1]:7001", "--dev-ports", "auto"]);
        Assert.Equal("https://cdn.example.org/game/update", o.UpdateUrl);
        Assert.Equal(new HostEndpoint("game.example.org", 7000), o.GameServer);
        // The brackets keep the colons of an IPv6 address apart from the port. They are dropped
        // from the stored host, and ToString puts them back, so the text can be parsed again.
        Assert.Equal(new HostEndpoint("::1", 7001), o.SocketServer);
        Assert.Equal("[::1]:7001", o.SocketServer.ToString());
        Assert.True(o.FreeDevPorts);
        Assert.False(DesktopOptionsParser.Parse(["--dev-ports", "fixed"]).FreeDevPorts);
    }

    /// <summary>
    /// Each row is an option, a bad value and the full message. 99999999999 does not fit an int and
    /// must get the same range message as 0, not an overflow error. For endpoints the shape comes
    /// before the port range: "localhost:" has no port and fails as HOST:PORT, while "localhost:0"
    /// and "localhost:65536" have the shape and fail on the number. "::1:6691" gets its own
    /// message, since without brackets its port cannot be told from the address.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames wants a whole number of at least 1, not \"0\"")]
    [InlineData("--frames", "-3", "--frames wants a whole number of at least 1, not \"-3\"")]
    [InlineData("--frames", "ten", "--frames wants a whole number of at least 1, not \"ten\"")]
    [InlineData("--frames", "99999999999", "--frames wants a whole number of at least 1, not \"99999999999\"")]
    [InlineData("--channel", "-1", "--channel wants a whole number from 0 to 44, not \"-1\"")]
    [InlineData("--channel", "1.5", "--channel wants a whole number from 0 to 44, not \"1.5\"")]
    [InlineData("--channel", "45", "--channel wants a whole number from 0 to 44, not \"45\"")]
    [InlineData("--throttle-update", "0", "--throttle-update wants a whole number of at least 1, not \"0\"")]
    [InlineData("--screenshot", " ", "--screenshot wants a path, not \" \"")]
    [InlineData("--update-url", "ftp://example.org/update", "--update-url: \"ftp://example.org/update\" is not an http:// or https:// address")]
    [InlineData("--update-url", "update", "--update-url: \"update\" is not an http:// or https:// address")]
    [InlineData("--update-url", "http://example.org/update?x=1", "--update-url: \"http://example.org/update?x=1\": an update base address has no query or fragment")]
    [InlineData("--game-server", "localhost", "--game-server: \"localhost\" is not of the form HOST:PORT")]
    [InlineData("--game-server", "localhost:", "--game-server: \"localhost:\" is not of the form HOST:PORT")]
    [InlineData("--game-server", ":6690", "--game-server: \":6690\" is not of the form HOST:PORT")]
    [InlineData("--game-server", "localhost:0", "--game-server: the port of \"localhost:0\" must be a number from 1 to 65535")]
    [InlineData("--game-server", "localhost:65536", "--game-server: the port of \"localhost:65536\" must be a number from 1 to 65535")]
    [InlineData("--socket-server", "bad host:6691", "--socket-server: \"bad host\" is not a host name or address")]
    [InlineData("--socket-server", "::1:6691", "--socket-server: \"::1:6691\": an IPv6 address goes in brackets, [ADDRESS]:PORT")]
    [InlineData("--dev-ports", "random", "--dev-ports wants auto or fixed, not \"random\"")]
    public void Bad_values_are_named_in_the_error(string option, string value, string message)
    {
        var e = Assert.Throws<OptionsError>(() => DesktopOptionsParser.Parse([option, value]));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// A following word that starts with two dashes is not taken as a value, so --data-dir before
    /// --headless counts as missing its value. A single dash is different: "--frames -3" above
    /// reads -3 as the value and refuses it by range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--fullscreen" }, "unknown option --fullscreen")]
    [InlineData(new[] { "extra" }, "unexpected argument \"extra\"")]
    public void Missing_values_and_unknown_words_are_refused(string[] args, string message)
    {
        var e = Assert.Throws<OptionsError>(() => DesktopOptionsParser.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
