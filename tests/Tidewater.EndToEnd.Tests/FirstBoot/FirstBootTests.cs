using System.Diagnostics;
using System.Numerics;
using Tidewater.Desktop.App;
using Tidewater.Desktop.Options;
using Tidewater.Engine.Application;
using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Host.Core;
using Tidewater.UI;

namespace Tidewater.EndToEnd.Tests.FirstBoot;

/// <summary>
/// The first playable boot, headless, in this process, through the desktop's own session: the embedded
/// back-end on its loopback ports, the real content build, a fresh data directory. The loop runs in real
/// time (bundle opens and the network finish on other threads) and every wait is bounded.
/// </summary>
public sealed class FirstBootTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tidewater-firstboot-");

    private EngineLoop? _loop;

    public FirstBootTests() => InProcessHost.Reset();

    public void Dispose()
    {
        if (_loop is not null)
            InProcessHost.TearDown(_loop);
        else
            InProcessHost.Reset();
        try
        {
            _dir.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Boot_update_login_and_one_echo_request_reach_the_first_game_screen()
    {
        var content = ContentLocator.Find(null, AppContext.BaseDirectory);
        Assert.True(content is not null, "no content build above " + AppContext.BaseDirectory + " (scripts/build-content)");

        using var app = new AppServices(Path.Combine(_dir.FullName, "data"), Path.Combine(content!, ContentLocator.StreamingAssets));
        AppServices.Current = app;
        using var log = CapturingLogSink.AttachGlobal();
        var loop = _loop = new EngineLoop();
        var render = RenderSystem.Install(loop, new HeadlessGraphicsBackend(app.ScreenWidth, app.ScreenHeight));
        var input = new ScriptedInputSource();
        loop.InputSource = input;

        using var session = GameSession.Start(new DesktopOptions(Headless: true), app, loop, render, content);
        Assert.NotNull(session.BackEnd?.Content);
        Assert.NotNull(session.BackEnd?.Game);

        // Boot and update: the patcher finishes, the manifest loads, the game entry runs.
        Assert.True(Run(loop, () => GameManager.initialize, 20), "the boot did not reach the game entry\n" + Text(log));
        string lines = Text(log);
        Assert.Contains("Initialize OK!!!", lines);
        Assert.Contains("MinaClientLua.Init", lines);
        // The server's tree is newer than the installed one, so the first run downloads something.
        Assert.Contains(session.BackEnd!.Content!.Requests, r => r.StartsWith("GET /dev/update/", StringComparison.Ordinal) && !r.Contains("files.txt", StringComparison.Ordinal));

        // Login: the first screen names the player the server answered with and shows the connection.
        UIComponent? home = null;
        Assert.True(Run(loop, () => (home = UIRoot.inst.GetChild("Home") as UIComponent) is not null && TextOf(home, "connection") == "online", 15),
            "the Home screen did not come online\n" + Text(log));
        Assert.Equal("Captain Marlow", TextOf(home!, "playerName"));
        Assert.Equal(1, session.BackEnd.Game!.RequestCount);

        // One request and its answer: a click on the button, through the stage's touch routing.
        var button = home!.GetChild("echoButton");
        Assert.NotNull(button);
        var centre = Stage.inst.StageToScreen(button!.LocalToGlobal(new Vector2(button.width / 2, button.height / 2)));
        input.MoveMouse(centre);
        input.MouseDown();
        loop.Step(1 / 60.0);
        input.MouseUp();
        Assert.True(Run(loop, () => TextOf(home, "answer").StartsWith("Answer #1", StringComparison.Ordinal), 10),
            "no echo answer on the screen; it says \"" + TextOf(home, "answer") + "\"\n" + Text(log));
        Assert.Equal("Answer #1 to call 2: \"Ahoy #1\"", TextOf(home, "answer"));
        Assert.Equal(2, session.BackEnd.Game.RequestCount);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    private static string TextOf(UIComponent com, string child) => (com.GetChild(child) as TextField)?.text ?? "";

    private static string Text(CapturingLogSink log) => string.Join("\n", log.Entries.Select(e => e.Level + " " + e.Message));

    private static bool Run(EngineLoop loop, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }
        return true;
    }
}
