/*
 * Boots the game headless, adds the developer keys and console to it, and drives them with key
 * presses, typed text and direct calls. The tests cover Lua evaluation in the running game, the
 * packet view of the login, and reloading a changed script with F5. WaitForHome is the shared sync
 * point: once it returns, the login is over and the Home screen shows "online". The reload test
 * edits a temporary copy of Home.lua, so the repository's script is only read.
 */
using Tidewater.Engine.Input;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.DevConsole;
using Tidewater.Host.Framework;
using Tidewater.Host.Hosting;
using Tidewater.Host.Lua;
using Tidewater.Host.Lua.HotReload;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.DevConsole;

/// <summary>The developer console and hot reload on the booted game, headless.</summary>
public sealed class DeveloperConsoleEndToEndTests
{
    /// <summary>
    /// Puts the keys on an object that survives scene loads, so the console outlives the scene
    /// changes of the boot. The open flag decides whether the console starts open; with false, a
    /// test has to press F1 first.
    /// </summary>
    private static DeveloperKeys AddKeys(bool open)
    {
        var keys = new SceneObject("DeveloperKeys") { SurviveSceneLoads = true }.AddComponent<DeveloperKeys>();
        keys.Attach(open);
        return keys;
    }

    private static UIComponent WaitForHome(HeadlessHost host)
    {
        UIComponent? home = null;
        // The screen is looked up again on each check, so the component returned is the one that
        // was seen online.
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        return home!;
    }

    private static string RepositoryScripts()
    {
        // Climbs from the content build folder towards the root until a parent holds
        // content/lua/Main.lua, so the tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(ContentBuild); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "lua");
            if (File.Exists(Path.Combine(candidate, "Main.lua"))) return candidate;
        }
        throw new InvalidOperationException("content/lua not found above " + ContentBuild);
    }

    [Fact]
    public void Lines_typed_into_the_console_run_in_the_game_state_and_neither_an_error_nor_an_endless_loop_stops_the_game()
    {
        using var host = Start();
        var keys = AddKeys(open: false);
        host.PressKey(KeyCode.F1);
        var console = keys.console!;
        Assert.True(console.IsOpen);
        // Opened during the patcher: whatever Lua is up answers, nothing breaks.
        host.Type("Main ~= nil");
        host.PressKey(KeyCode.Return);
        // Either answer is accepted, because whether Main exists yet depends on how far the boot
        // has come.
        Assert.Contains(console.Output[^1], new[] { "true", "false" });

        WaitForHome(host);
        host.Type("error('raised from the console')");
        host.PressKey(KeyCode.Return);
        Assert.Contains(console.Output, l => l.Contains("raised from the console", StringComparison.Ordinal));
        Assert.Contains(console.Output, l => l.Contains("stack traceback", StringComparison.Ordinal));

        // A short limit keeps the endless loop below from holding up the test; the same figure
        // must then appear in the message.
        console.Repl.TimeLimitSeconds = 0.5;
        var stopped = console.Evaluate("while true do end");
        Assert.Equal(ReplOutcome.Interrupted, stopped.Outcome);
        Assert.Contains("ran longer than 0.5 s", stopped.Text);

        // The same Lua state has to answer after the interruption, and the frames that follow show
        // that the game itself goes on.
        Assert.Equal("online", console.Evaluate("MinaClientLua.state").Text);
        host.RunFrames(10);
        Assert.Equal("online", TextOf(Screen("Home"), "connection"));
        // The back key belongs to the console while it is open.
        Assert.Equal(0, host.Log.Entries.Count(e => e.Message.Contains("OnBackPressed", StringComparison.Ordinal) && e.Level == Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void The_packet_view_decodes_the_login_exchange_with_the_games_messages()
    {
        // The console is attached before the boot begins, so it is already there when the login
        // packets are exchanged.
        using var host = Start(boot: false);
        var keys = AddKeys(open: true);
        host.Boot();
        WaitForHome(host);
        var console = keys.console!;
        console.Panel = ConsolePanel.Packets;
        var lines = console.PageText(100);
        Assert.Contains(lines, l => l.Contains("game   ->   1001", StringComparison.Ordinal) && l.Contains("LOGIN tidewater.LoginRequest {", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("game   <-   1001", StringComparison.Ordinal) && l.Contains("LOGIN tidewater.LoginResponse {", StringComparison.Ordinal)
                                     && l.Contains("name = ", StringComparison.Ordinal));
    }

    [Fact]
    public void F5_swaps_a_changed_screen_script_into_the_running_game_and_a_broken_one_is_refused()
    {
        var scripts = Path.Combine(Path.GetTempPath(), "tidewater-scripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(scripts, "Screens"));
        var home = Path.Combine(scripts, "Screens", "Home.lua");
        try
        {
            var original = File.ReadAllText(Path.Combine(RepositoryScripts(), "Screens", "Home.lua"));
            File.WriteAllText(home, original);
            // The write times are set by hand to ten minutes ago, five minutes ago and now, so
            // each edit is clearly newer than the last however fast the test runs.
            File.SetLastWriteTimeUtc(home, DateTime.UtcNow.AddMinutes(-10));

            using var host = Start();
            var keys = AddKeys(open: false);
            // Made while the unchanged copy is on disk. Watching is off, so the F5 presses are
            // what ask for a reload.
            keys.scripts = new ScriptWatcher(scripts, watch: false);
            var view = WaitForHome(host);
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
            // A second reference to the Home table, compared after the reload to prove that the
            // table was updated in place and not replaced.
            lua.DoString("heldHome = Home");

            // Replace returns the text unchanged when nothing matches, so this literal, like the
            // function header used further down, must stay in step with Home.lua.
            File.WriteAllText(home, original.Replace("\"Send echo\"", "\"Send a ping\""));
            File.SetLastWriteTimeUtc(home, DateTime.UtcNow.AddMinutes(-5));
            host.PressKey(KeyCode.F5);
            host.RunFrames(2);
            Assert.True(host.Log.Contains("Hot reload: Screens/Home.lua"));
            Assert.Equal(true, lua.DoString("return heldHome == Home and Home.view ~= nil")[0]);
            Assert.Same(view, Screen("Home"));
            // The new Refresh draws on the screen the running one made (its local state was kept).
            lua.DoString("Home.Refresh()");
            Assert.Equal("Send a ping", (view.GetChild("echoButton") as Button)!.title);

            // Dropping the closing bracket makes a syntax error. The text starts from the original
            // again, with the label "Send echo", so a title still reading "Send a ping" afterwards
            // can only come from the earlier reload.
            File.WriteAllText(home, original.Replace("function Home.Refresh()", "function Home.Refresh("));
            File.SetLastWriteTimeUtc(home, DateTime.UtcNow);
            host.PressKey(KeyCode.F5);
            Assert.Contains(host.Log.Errors, e => e.Message.StartsWith("Hot reload refused Screens/Home.lua; the old code keeps running", StringComparison.Ordinal));
            lua.DoString("Home.Refresh()");
            host.RunFrames(2);
            Assert.Equal("Send a ping", (view.GetChild("echoButton") as Button)!.title);
            Assert.Equal("online", TextOf(Screen("Home"), "connection"));
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when the folder
            // is deleted.
            Directory.Delete(scripts, true);
        }
    }
}
