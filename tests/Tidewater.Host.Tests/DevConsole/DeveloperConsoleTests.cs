/*
 * Drives the developer console the way a user would, by typing, pasting and submitting lines, then
 * checks its output, its current line and the text of its pages. Lines without a leading slash run
 * as Lua in the state of the running host, while slash commands steer the console itself. The
 * constructor opens the log library on that state before a test enters anything. Packet and log
 * records go through static classes, so tests reach them without the console object.
 */
using System.Text;
using Tidewater.Host.DevConsole;
using Tidewater.Host.Lua;

namespace Tidewater.Host.Tests.DevConsole;

public sealed class DeveloperConsoleTests : IDisposable
{
    private readonly Core.PlatformHost _host = new();
    private readonly DeveloperConsole _console = new();

    public DeveloperConsoleTests() => LuaLog.OpenLibs(_host.Lua);

    /// <summary>
    /// The console goes first because it works on the host's Lua state, which must still exist
    /// while the console shuts down.
    /// </summary>
    public void Dispose()
    {
        _console.Dispose();
        _host.Dispose();
    }

    private void Enter(string line)
    {
        _console.Type(line);
        _console.Submit();
    }

    [Fact]
    public void A_block_typed_over_several_lines_runs_once_it_is_complete()
    {
        Enter("local s = 0");
        Assert.False(_console.Continuing);
        // An unfinished function body is held back with Continuing set, and later lines join it
        // until the closing end makes the block complete. The result is then 1 + 2 + 3 + 4 = 10.
        Enter("function sum(n)");
        Assert.True(_console.Continuing);
        Enter("  local s = 0 for i = 1, n do s = s + i end");
        Enter("  return s");
        Enter("end");
        Assert.False(_console.Continuing);
        Enter("sum(4)");
        Assert.Equal("10", _console.Output[^1]);
        Assert.Contains(". end", _console.Output);
    }

    [Fact]
    public void History_walks_back_and_forth_over_submitted_lines()
    {
        Enter("1");
        Enter("2");
        _console.HistoryUp();
        Assert.Equal("2", _console.Line);
        _console.HistoryUp();
        // With two entries, the third step up has nowhere to go and stays on "1", so a single step
        // down gives "2" again.
        _console.HistoryUp();
        Assert.Equal("1", _console.Line);
        _console.HistoryDown();
        Assert.Equal("2", _console.Line);
        _console.HistoryDown();
        Assert.Equal("", _console.Line);
    }

    [Fact]
    public void Pasted_invalid_utf8_is_shown_as_replacement_characters_and_logged()
    {
        var bytes = Encoding.UTF8.GetBytes("return 'ok \xff\xfe'").ToList();
        // Index 10 falls right after "ok", inside the quotes. C3 needs a continuation byte but
        // meets 28, and FF is not valid anywhere in UTF-8, so decoding must replace bytes while
        // the Lua string stays well formed.
        bytes.InsertRange(10, new byte[] { 0xC3, 0x28, 0xFF });
        _console.Paste(bytes.ToArray());
        Assert.Contains('\uFFFD', _console.Line);
        Assert.True(_host.Headless.Log.Contains("not valid UTF-8"));
        _console.Submit();
        Assert.StartsWith("ok", _console.Output[^1]);
    }

    [Fact]
    public void A_pasted_megabyte_is_cut_to_the_line_limit()
    {
        _console.Paste(new string('a', 1 << 20));
        Assert.Equal(DeveloperConsole.MaxLineLength, _console.Line.Length);
        Assert.True(_host.Headless.Log.Contains("Console input cut"));
        _console.Submit();
        Assert.InRange(string.Join("\n", _console.Output).Length, 1, LuaRepl.MaxOutputLength * 2 + 1000);
    }

    [Fact]
    public void Pages_show_the_log_through_its_filters_and_the_scene_tree_with_components()
    {
        _console.Open();
        Engine.Logging.Log.Warning("a warning line");
        Engine.Logging.Log.Info("an info line");
        _console.Panel = ConsolePanel.Log;
        Assert.Contains(_console.PageText(50), l => l == "WARN a warning line");
        // The command names a level to hide, not a minimum to show: the warning disappears and the
        // info line stays.
        Enter("/log warn");
        Assert.DoesNotContain(_console.PageText(50), l => l.Contains("a warning line"));
        Assert.Contains(_console.PageText(50), l => l == "INFO an info line");

        _console.Panel = ConsolePanel.Scene;
        Assert.Contains(_console.PageText(200), l => l.StartsWith("GameManager  [Transform, LuaManager", StringComparison.Ordinal));

        // The sample is in seconds and the page shows milliseconds, so 0.016 must read 16.00. Lua
        // memory varies from run to run, so only its format is matched.
        _console.SampleFrame(0.016);
        _console.Panel = ConsolePanel.Stats;
        Assert.Matches(@"frame +16\.00 ms +lua +\d+\.\d KB", _console.PageText(5)[^1]);
    }

    [Fact]
    public void Recording_packets_follows_the_console_being_open()
    {
        Assert.False(PacketLog.Enabled);
        _console.Open();
        PacketLog.Record(PacketChannel.GameServer, PacketDirection.Sent, 1002, 30, [1, 2]);
        _console.Close();
        PacketLog.Record(PacketChannel.GameServer, PacketDirection.Sent, 1002, 30, [1, 2]);
        // One packet was recorded before Close and one after it. The snapshot must keep the first
        // and lack the second.
        Assert.Single(PacketLog.Snapshot());
    }

    [Fact]
    public void Bridge_statistics_count_each_host_function_only_while_on()
    {
        Enter("Tidewater.AppConst.GetDefaultLanguage");
        _console.Panel = ConsolePanel.Bridge;
        Assert.Equal(2, _console.PageText(50).Count);
        Enter("/bridge on");
        Enter("for i = 1, 25 do Tidewater.StoredPreferences.HasKey('k' .. i) end");
        Enter("/bridge off");
        // This call comes after counting stopped, so the row must still say 25 for the loop and
        // not 26.
        Enter("Tidewater.StoredPreferences.HasKey('x')");
        var row = Assert.Single(_console.PageText(50), l => l.EndsWith("HasKey", StringComparison.Ordinal));
        Assert.StartsWith("25 ", row.TrimStart());
        Enter("/bridge reset");
        Assert.Equal(2, _console.PageText(50).Count);
    }

    [Fact]
    public void An_sdk_result_is_injected_as_json_text()
    {
        string? got = null;
        _console.SdkInjector = json => { got = json; return "delivered"; };
        Enter("/sdk {\"code\":0}");
        Assert.Equal("{\"code\":0}", got);
        Assert.Equal("delivered", _console.Output[^1]);
    }
}
