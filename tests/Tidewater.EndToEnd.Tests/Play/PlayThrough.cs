using System.Globalization;
using System.Numerics;
using Tidewater.EndToEnd.Tests.Support;
using Tidewater.Engine.Input;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Hosting;
using Tidewater.Host.Lua;
using Tidewater.Host.Map;
using Tidewater.Host.Racing;
using Tidewater.Lua;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Play;

/// <summary>
/// The game played as a newcomer plays it, through the headless host with the fixed step: each step is a click,
/// a drag, a wheel turn or a key, and each screen and server answer is waited for by its label. The steps are
/// grouped by screen so a run can be interrupted (the game server killed) between any two of them.
/// </summary>
internal sealed class PlayThrough(IPlayHost host, PlayShots shots)
{
    /// <summary>The language the newcomer picks on the login card.</summary>
    public const string PickedLanguage = "de";

    public IPlayHost Host => host;

    /// <summary>
    /// What the script changed directly rather than through input, with the number of frames run before it: a replay
    /// of the run's recording applies each at the same point.
    /// </summary>
    public List<(long Frame, Action Apply)> Tweaks { get; } = [];

    private void Tweak(Action apply)
    {
        apply();
        if (host is HeadlessPlayHost h)
            Tweaks.Add((h.Face.Frames, apply));
    }

    private static TextInput LoginName() => Assert.IsType<TextInput>(Screen("Login")?.GetChild("name"));

    private LuaState Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;

    /// <summary>The result of a Lua chunk as text ("" for nothing).</summary>
    public string Eval(string chunk) => Lua.DoString(chunk, "@play") is [var v, ..] && v is not null ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    /// <summary>The visible screen of that name holding <paramref name="child"/> (several packages name their bar "Hud").</summary>
    public static UIComponent? Shown(string name, string child) =>
        UIRoot.inst.Children.OfType<UIComponent>().FirstOrDefault(c => c.name == name && c.visible && c.GetChild(child) is not null);

    private static UIObject Child(UIComponent? screen, string child) =>
        screen?.GetChild(child) ?? throw new InvalidOperationException("no " + child + " on " + screen?.name);

    public void Click(UIComponent? screen, string child) => host.Click(Child(screen, child));

    private void ClickWorld(Vector3 world)
    {
        var at = Camera.Main!.WorldToScreenPoint(world);
        host.Click(new Vector2(at.X, at.Y));
    }

    /// <summary>Intro skipped with a click, the update, the login card with the name and a language, the Home screen online.</summary>
    public void Start()
    {
        host.RunUntil("the intro shows", () => UIRoot.inst.Children.OfType<UIImage>().Any(i => i.texture is not null), 15);
        host.Click(new Vector2(640, 360));
        host.RunUntil("the intro is skipped", () => host.Log.Contains("Intro: skipped") || host.Log.Contains("Intro:    skipped"), 5);
        // A first run always has an update to fetch: the player sees it happen.
        host.RunUntil("the patcher shows the update", () => Screen("Patcher") is { } p && TextOf(p, "fileCount").Length > 0, 20);
        shots.Take(host, "patcher");

        UIComponent? login = null;
        host.RunUntil("the login card follows the update", () => (login = Screen("Login")) is not null && login.GetChild("lan_" + PickedLanguage) is not null, 30);
        Assert.Null(Screen("Home"));
        var name = Assert.IsType<TextInput>(login!.GetChild("name"));
        Assert.Equal("Marlow", name.text);
        // An empty name is refused on the card, nothing is sent.
        Tweak(() => LoginName().text = "  ");
        Click(login, "start");
        Assert.Equal("Your captain needs a name.", TextOf(login, "status"));
        Tweak(() => LoginName().text = "");
        host.Click(name);
        host.Type("Marlow");
        host.Step();
        Assert.Equal("Marlow", name.text);
        // Backspace in the field deletes a letter and does not count as the back key.
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("Marlo", name.text);
        Assert.NotNull(Screen("Login"));
        host.Type("w");
        host.Step();
        Click(login, "lan_" + PickedLanguage);
        Assert.Equal(PickedLanguage, StoredPreferences.GetString("lan"));
        Assert.Equal(PickedLanguage, AppConst.GetDefaultLanguage);
        Assert.EndsWith(" · " + PickedLanguage, TextOf(login, "languageLabel"), StringComparison.Ordinal);
        shots.Take(host, "login");
        // The back key on the login card asks before quitting too; Stay keeps the card as it was.
        host.PressKey(KeyCode.Escape);
        UIComponent? ask = null;
        host.RunUntil("the back key asks on the login card", () => (ask = Screen("Confirm")) is not null, 5);
        Click(ask, "no");
        Assert.Null(Screen("Confirm"));
        Assert.Equal("Marlow", name.text);
        Click(login, "start");

        UIComponent? home = null;
        host.RunUntil("the server's login answer leads on to Home", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        Assert.Null(Screen("Login"));
        Assert.Equal("Captain Marlow", TextOf(home, "playerName"));
        Assert.Equal("Marlow", StoredPreferences.GetString(PlayerNameKey));
        host.RunUntil("the server sends the city", () => host.Log.Contains("MinaClientLua: city with 12 buildings"), 10);
        shots.Take(host, "home");
    }

    /// <summary>The city: pan, zoom, tap a shop, upgrade it with the server's answer.</summary>
    public void City()
    {
        Click(Screen("Home"), "cityButton");
        host.RunUntil("the city loads", () => host.Log.Contains("City: map 1 ready with 12 buildings"), 15);
        host.RunFor(TimeSpan.FromSeconds(2)); // the opening zoom settles
        var cam = Camera.Main!;

        var before = cam.Transform.Position;
        host.PointerDown(new Vector2(700, 360));
        for (int i = 1; i <= 10; i++)
        {
            host.PointerMove(new Vector2(700 - 12 * i, 360 - 6 * i));
            host.Step();
        }
        host.PointerUp();
        host.RunFrames(30);
        Assert.True(Vector3.Distance(before, cam.Transform.Position) > 0.5f, "the drag panned the city");
        // A flick glides on; the wheel waits for it to end, as a pinch does.
        host.RunUntil("the glide ends", () => !cam.SceneObject.GetComponent<CameraForMap>()!.IsGliding, 10);

        var size = cam.OrthographicSize;
        host.PointerMove(new Vector2(640, 360));
        host.Wheel(3);
        host.RunFrames(40);
        Assert.True(cam.OrthographicSize < size - 0.1f, $"the wheel zoomed in ({size} -> {cam.OrthographicSize})");
        host.Wheel(-3);
        host.RunFrames(40);

        var shop = MapMgr.inst!.CurrentMap!.Transform.Find("Shop3")!;
        int storeys = Storeys();
        ClickWorld(shop.Position + new Vector3(0.3f, 0.5f, 0));
        UIComponent? panel = null;
        host.RunUntil("the shop's panel opens", () => (panel = UIRoot.inst.GetChild("BuildingPanel") as UIComponent) is not null, 5);
        Assert.Equal("Rope Walk", TextOf(panel, "name"));
        Assert.Equal(storeys.ToString(CultureInfo.InvariantCulture), TextOf(panel, "level"));
        shots.Take(host, "building");

        Click(panel, "upgrade");
        host.RunUntil("the server answers the upgrade", () => host.Log.Contains("City: Rope Walk upgraded to level " + (storeys + 1)), 10);
        host.RunUntil("the map shows one more storey", () => MapMgr.inst!.CurrentMap?.Transform.Find("Shop3") is not null && Storeys() == storeys + 1, 10);
        host.RunUntil("the panel shows the new level", () => UIRoot.inst.GetChild("BuildingPanel") is UIComponent p && TextOf(p, "level") == (storeys + 1).ToString(CultureInfo.InvariantCulture), 5);

        // The back key closes the panel, the city stays.
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Null(UIRoot.inst.GetChild("BuildingPanel"));
        Assert.NotNull(Shown("Hud", "chat"));
        // Day and night from the bar (the server's clock chose one): the picture is taken at night, lit windows and headlights.
        var night = Eval("return tostring(City.night)");
        Click(Shown("Hud", "dayNight"), "dayNight");
        Assert.NotEqual(night, Eval("return tostring(City.night)"));
        if (night == "false")
            Assert.Equal("true", Eval("return tostring(City.night)"));
        else
            Click(Shown("Hud", "dayNight"), "dayNight");
        Assert.Equal("true", Eval("return tostring(City.night)"));
        host.RunFor(TimeSpan.FromSeconds(1.5)); // the fireworks of the level
        shots.Take(host, "city");
    }

    private static int Storeys() =>
        MapMgr.inst!.CurrentMap!.Transform.Find("Shop3")!.GetChildren().Count(t => t.SceneObject.Name.StartsWith("middle", StringComparison.Ordinal));

    /// <summary>The harbour chat over the city: a line of another captain translated, a typed line with an emoji.</summary>
    public void Chat()
    {
        Click(Shown("Hud", "chat"), "chat");
        UIComponent? chat = null;
        host.RunUntil("the chat panel opens", () => (chat = Screen("Chat")) is not null && chat.GetChild("row1") is not null, 10);
        host.RunUntil("another captain speaks", () => Eval("return #Chat.lines") is var n && n.Length > 0 && n != "0", 30);
        var row = Assert.IsType<UIComponent>(chat!.GetChild("row1"), exactMatch: false);
        host.RunUntil("the first row is filled", () => row.visible, 5);
        Click(row, "translate");
        host.RunUntil("the translation shows under the line", () => TextOf(row, "translation").Length > 0, 30);
        Assert.NotEqual("(no translation)", TextOf(row, "translation"));

        var input = Assert.IsType<TextInput>(chat.GetChild("input"));
        host.Click(input);
        host.Type("Ahoy from the quay \U0001F600");
        host.Step();
        Click(chat, "send");
        host.RunUntil("our line comes back from the server", () => Eval(
            "for _, l in ipairs(Chat.lines) do if l.captain == 'Captain Marlow' then return l.text end end return ''") == "Ahoy from the quay [:1f600]", 10);
        Assert.Equal("", input.text);
        host.RunFrames(2);
        shots.Take(host, "chat");
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Null(Screen("Chat"));
    }

    /// <summary>
    /// The harbour office's panel with its lighthouse, "Set sail", the sea: sail until a merchant stops the ship,
    /// the server's answer, back to port.
    /// </summary>
    public void Sea()
    {
        var office = MapMgr.inst!.CurrentMap!.Transform.Find("HarbourOffice")!;
        ClickWorld(office.Position + new Vector3(0, 2, 0));
        UIComponent? panel = null;
        host.RunUntil("the office's panel opens", () => (panel = UIRoot.inst.GetChild("BuildingPanel") as UIComponent) is not null, 5);
        Assert.Equal("Harbour Office", TextOf(panel, "name"));
        host.RunUntil("the lighthouse is in the panel", () => host.Log.Contains("BuildingPanel: lighthouse shown"), 10);
        host.RunFrames(2);
        shots.Take(host, "office");
        var sail = panel!.GetChild("upgrade")!;
        Assert.Equal("Set sail", (sail as Button)?.title);
        host.Click(sail);
        host.RunUntil("the sea is shown", () => host.Log.Contains("Sea: at sea"), 15);
        Assert.Null(UIRoot.inst.GetChild("BuildingPanel"));
        host.RunUntil("the server's ships are out", () => MapMgr.inst!.SeaMap?.npc?.ChildCount == 8, 10);
        ClickWorld(new Vector3(-40, 0, 0));
        host.RunUntil("a merchant stops the ship", () => Eval("return Sea.lastStop or ''") == "merchant-1", 30);
        host.RunUntil("the server answers the encounter", () => Shown("NpcPanel", "name") is not null, 10);
        Assert.Equal("Salt Trader", TextOf(Shown("NpcPanel", "name"), "name"));
        // The first merchant of a voyage gives a scratch card: the cabin opens over the sea with it.
        host.RunUntil("the cabin opens with the voyage's reward", () => host.Log.Contains("Extras: reward from Salt Trader")
            && Screen("Extras") is { } cabin && cabin.GetChild("scratch") is not null, 10);
        host.RunFrames(2);
        shots.Take(host, "reward");
        // The back key closes what is on top: the cabin, then the encounter, then it leaves the sea for the city.
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Null(Screen("Extras"));
        Assert.NotNull(Shown("NpcPanel", "name"));
        shots.Take(host, "sea");
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Null(Shown("NpcPanel", "name"));
        host.PressKey(KeyCode.Escape);
        host.RunUntil("the city is back", () => CityReadySince("Sea: casting off") && MapMgr.inst!.SeaMap is null, 15);
        host.RunFor(TimeSpan.FromSeconds(2));
    }

    // The city map was assembled again after the last line starting with marker (the log keeps only its latest lines).
    private bool CityReadySince(string marker) =>
        host.Log.Entries.LastOrDefault(e => e.Message.StartsWith("City: map 1 ready", StringComparison.Ordinal) || e.Message.StartsWith(marker, StringComparison.Ordinal))
            is { } last && last.Message.StartsWith("City: map 1 ready", StringComparison.Ordinal);

    /// <summary>The market, a (short) race to the finish steered with the arrow keys, the result with the server's best time, back.</summary>
    public void Race()
    {
        Tweak(() => Eval("require 'Screens/Racing'; Racing.Length = 600"));
        var market = MapMgr.inst!.CurrentMap!.Transform.Find("Market")!;
        ClickWorld(market.Position + new Vector3(0, 0.8f, 0));
        host.RunUntil("the race is on the grid", () => host.Log.Contains("Racing: on the grid"), 15);
        host.RunUntil("the race starts", () => host.Log.Contains("Racing: start"), 10);
        int frames = 0;
        Drive("two and a half seconds of racing", () => ++frames > 150, TimeSpan.FromSeconds(30));
        Assert.NotEqual("over", Eval("return Racing.state"));
        shots.Take(host, "race");
        Drive("the race is over", () => Eval("return Racing.state") == "over", TimeSpan.FromSeconds(90));
        Assert.Equal("true", Eval("return tostring(Racing.result.finished)"));
        host.RunUntil("the server records the time", () => Eval("return tostring(Racing.record ~= nil)") == "true", 10);
        var card = Shown("Result", "back");
        Assert.NotNull(card);
        Assert.Equal("Finished!", TextOf(card, "title"));
        host.RunUntil("the card shows the server's best", () => TextOf(card, "best").StartsWith("Best ", StringComparison.Ordinal), 5);
        shots.Take(host, "race-result");
        Click(card, "back");
        host.RunUntil("the city is back after the race", () => Shown("Hud", "chat") is not null && CityReadySince("Racing: on the grid"), 15);
        host.RunFor(TimeSpan.FromSeconds(2));
    }

    private static readonly float[] Lanes = [-3.08f, 0f, 3.08f];

    /// <summary>
    /// A player at the wheel: each frame, the lane with the most room ahead (the nearer one on a tie), held arrow key
    /// towards it until the car is there; until <paramref name="done"/>, checked before every frame.
    /// </summary>
    private void Drive(string label, Func<bool> done, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        KeyCode? held = null;
        void Hold(KeyCode? key)
        {
            if (held == key) return;
            if (held is { } h) host.KeyUp(h);
            if (key is { } k) host.KeyDown(k);
            held = key;
        }
        try
        {
            while (!done())
            {
                if (clock.Elapsed > timeout)
                    throw new HostWaitException(label, $"\"{label}\" did not happen within {timeout.TotalSeconds} s; the log ends:\n" + host.Log.Tail(30));
                var player = TrackMgr.inst?.player;
                if (player is not null && player.SceneObject is not null)
                {
                    var p = player.Transform.Position;
                    float best = p.X, room = -1;
                    foreach (var x in Lanes)
                    {
                        player.GetFrontCar(new Vector3(x, p.Y - 1.2f, 0), 1.4f, 14, out var nearest);
                        float free = nearest is not null ? nearest.Transform.Position.Y - p.Y : 14;
                        if (free > room + 0.5f || (MathF.Abs(free - room) <= 0.5f && MathF.Abs(x - p.X) < MathF.Abs(best - p.X)))
                            (best, room) = (x, free);
                    }
                    Hold(best - p.X > 0.15f ? KeyCode.RightArrow : best - p.X < -0.15f ? KeyCode.LeftArrow : null);
                }
                host.Step();
                Thread.Sleep(1);
            }
        }
        finally
        {
            Hold(null);
        }
    }

    /// <summary>Settings from the city bar: music off and on, the language back to English; the back key closes it.</summary>
    public void Settings()
    {
        Click(Shown("Hud", "settings"), "settings");
        UIComponent? card = null;
        host.RunUntil("the settings card opens", () => (card = Screen("Settings")) is not null && card.GetChild("lan_en") is not null, 10);
        Assert.Equal("Einstellungen", TextOf(card, "title"));
        Click(card, "music");
        Assert.Equal(0, StoredPreferences.GetInt("Tidewater_BackSound", 1));
        Click(card, "music");
        Assert.Equal(1, StoredPreferences.GetInt("Tidewater_BackSound", 0));
        Click(card, "lan_en");
        Assert.Equal("Settings", TextOf(card, "title"));
        Assert.Equal("en", StoredPreferences.GetString("lan"));
        shots.Take(host, "settings");
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Null(Screen("Settings"));
        // Back to the harbour master.
        host.PressKey(KeyCode.Escape);
        host.RunUntil("Home is back", () => Screen("Home") is { visible: true } && Shown("Hud", "chat") is null, 5);
    }

    /// <summary>The cabin, the achievements the run earned and the leaderboard, all from Home and closed with the back key.</summary>
    public void Extras()
    {
        Click(Screen("Home"), "cabinButton");
        host.RunUntil("the cabin opens", () => Screen("Extras") is { } c && c.GetChild("yard") is not null, 10);
        host.RunUntil("the brig arrives", () => host.Log.Contains("Extras: brig in the cabin"), 10);
        host.RunFrames(2);
        shots.Take(host, "cabin");
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Null(Screen("Extras"));

        Click(Screen("Home"), "achievementsButton");
        host.RunUntil("the achievements open", () => Screen("Achievements") is not null, 10);
        var rows = TextOf(Screen("Achievements"), "rows");
        foreach (var earned in new[] { "master_builder    100%", "harbour_voice    100%", "first_voyage    100%", "first_race    100%" })
            Assert.Contains(earned, rows);
        shots.Take(host, "achievements");
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Null(Screen("Achievements"));

        Click(Screen("Home"), "leaderboardButton");
        host.RunUntil("the leaderboard opens", () => Screen("Leaderboard") is not null, 10);
        Assert.StartsWith("race_points    ", TextOf(Screen("Leaderboard"), "rows"), StringComparison.Ordinal);
        shots.Take(host, "leaderboard");
        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Null(Screen("Leaderboard"));
    }

    /// <summary>The back key on Home asks first; Stay keeps the game, Quit asks the host to shut down.</summary>
    public void Quit()
    {
        host.PressKey(KeyCode.Escape);
        UIComponent? ask = null;
        host.RunUntil("the back key asks before quitting", () => (ask = Screen("Confirm")) is not null, 5);
        Assert.Equal("Leave the harbour?", TextOf(ask, "question"));
        shots.Take(host, "quit");
        Click(ask, "no");
        Assert.Null(Screen("Confirm"));
        Assert.False(host.IsQuitRequested);
        host.PressKey(KeyCode.Escape);
        host.RunUntil("asked again", () => (ask = Screen("Confirm")) is not null, 5);
        Click(ask, "yes");
        Assert.True(host.IsQuitRequested);
    }
}
