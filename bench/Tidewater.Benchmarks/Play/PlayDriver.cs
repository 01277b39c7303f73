using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tidewater.DevServer;
using Tidewater.Engine.Input;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Framework;
using Tidewater.Host.Hosting;
using Tidewater.Host.Lua;
using Tidewater.Host.Map;
using Tidewater.Host.Racing;
using Tidewater.UI;

namespace Tidewater.Benchmarks.Play;

/// <summary>
/// A returning captain playing the game in a headless host against the embedded back-end: the same clicks and
/// keys a player uses, each screen waited for by what it logs. Every frame is timed and counted against the
/// screen it was spent on; <see cref="AfterFrame"/> runs between frames, outside the timing.
/// </summary>
public sealed class PlayDriver : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Dictionary<string, FrameTimes> _times = new(StringComparer.Ordinal);
    private readonly bool _paced;
    private readonly Stopwatch _wall = new();
    private long _pacedFrames;

    public PlayDriver(string? recordTo = null, bool paced = false)
    {
        _paced = paced;
        _host = new HeadlessHost(new HeadlessHostOptions
        {
            RecordTo = recordTo,
            Host = new HostOptions
            {
                ContentBuild = ContentLocator.Find(null, AppContext.BaseDirectory)
                    ?? throw new InvalidOperationException("no content build above " + AppContext.BaseDirectory + " (scripts/build-content)"),
                BackEnd = BackEnd,
                FreePorts = true,
            },
        });
        // A returning captain goes straight to Home, as the desktop runs of the bench do.
        _host.Services.Preferences.SetString("Tidewater_PlayerName", "Marlow");
        if (!_host.Services.Preferences.Save())
            throw new IOException("the preferences of " + _host.DataDirectory + " could not be written");
    }

    private static IHostBackEnd? BackEnd(BackEndRequest request)
    {
        var servers = EmbeddedBackEnd.Start(request.UpdateTree, request.FreePorts, request.DataDirectory);
        if (servers.Translation is { } t)
            global::Parlevo.GoogleTranslationSetting.UseLocalServices(t.HttpAddress, t.HttpsAddress, t.CertificatePin, t.Endpoints.ApiKey);
        return new LoopbackBackEnd<EmbeddedBackEnd>(servers, new ServiceAddresses(
            servers.Content?.UpdateUrl(),
            servers.Game is { } g ? new HostEndpoint("127.0.0.1", g.Port) : null,
            servers.Socket is { } s ? new HostEndpoint("127.0.0.1", s.Port) : null));
    }

    public HeadlessHost Host => _host;

    /// <summary>The screen the frames are counted against.</summary>
    public string Phase { get; private set; } = "boot";

    /// <summary>Runs after every frame, outside the frame timing (the memory samples).</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Frame times per screen so far.</summary>
    public IReadOnlyDictionary<string, FrameTimes> Times => _times;

    public void Step()
    {
        // the cabin covers the whole screen, whichever screen opened it (a voyage's reward opens it over the sea or the city)
        var phase = Screen("Extras") is { visible: true } ? "cabin" : Phase;
        long start = Stopwatch.GetTimestamp();
        _host.Step();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!_times.TryGetValue(phase, out var t)) _times[phase] = t = new FrameTimes();
        t.Add(ms);
        AfterFrame?.Invoke();
        if (_paced)
        {
            // one frame per sixtieth of a second of wall time, the wait left out of the frame's time
            if (!_wall.IsRunning) _wall.Start();
            double ahead = ++_pacedFrames / 60.0 - _wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>Game time on the current screen, <paramref name="seconds"/> of it.</summary>
    public void Hold(double seconds)
    {
        for (int i = (int)(seconds * 60); i > 0; i--) Step();
    }

    /// <summary>Frames until <paramref name="condition"/>, giving the back-end's threads a moment between them.</summary>
    public void Until(string label, Func<bool> condition, double timeoutSeconds = 30)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > timeoutSeconds)
                throw new HostWaitException(label, $"\"{label}\" did not happen within {timeoutSeconds} s; the log ends:\n{_host.Log.Tail(30)}");
            Step();
            if (!_paced) Thread.Sleep(1);
        }
    }

    private static UIComponent? Screen(string name) => UIRoot.inst.GetChild(name) as UIComponent;

    private static UIComponent? Shown(string name, string child) =>
        UIRoot.inst.Children.OfType<UIComponent>().FirstOrDefault(c => c.name == name && c.visible && c.GetChild(child) is not null);

    private void Click(UIComponent? screen, string child) =>
        _host.Click(screen?.GetChild(child) ?? throw new InvalidOperationException("no " + child + " on " + screen?.name));

    private void ClickWorld(Vector3 world)
    {
        var at = Camera.Main!.WorldToScreenPoint(world);
        _host.Click(new Vector2(at.X, at.Y));
    }

    private void Key(KeyCode key)
    {
        _host.KeyDown(key);
        Step();
        _host.KeyUp(key);
        Step();
    }

    private string Eval(string chunk) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!.DoString(chunk, "@bench") is [var v, ..] && v is not null
            ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    /// <summary>Kilobytes the Lua state holds.</summary>
    public double LuaKilobytes() => double.Parse(Eval("collectgarbage('collect'); return collectgarbage('count')"), CultureInfo.InvariantCulture);

    private bool Logged(string text) => _host.Log.Contains(text);

    /// <summary>Boot, the update, Home online with the city's buildings sent.</summary>
    public void Start()
    {
        Until("the intro shows", () => UIRoot.inst.Children.OfType<UIImage>().Any(i => i.texture is not null));
        _host.Click(new Vector2(640, 360));
        Until("Home is online", () => Screen("Home") is { } h && (h.GetChild("connection") as TextField)?.text == "online", 60);
        Until("the server sends the city", () => Logged("MinaClientLua: city with 12 buildings"));
        Phase = "home";
    }

    /// <summary>From Home to the city, its opening zoom settled.</summary>
    public void OpenCity()
    {
        _host.Log.Clear();
        Click(Screen("Home"), "cityButton");
        Phase = "city";
        Until("the city loads", () => Logged("City: map 1 ready"));
    }

    /// <summary>From the city to the sea by the harbour office's panel and its "Set sail", the server's ships out.</summary>
    public void OpenSea()
    {
        _host.Log.Clear();
        var office = MapMgr.inst!.CurrentMap!.Transform.Find("HarbourOffice")!;
        ClickWorld(office.Position + new Vector3(0, 2, 0));
        UIComponent? panel = null;
        Until("the office's panel opens", () => (panel = Screen("BuildingPanel")) is not null, 10);
        Click(panel, "upgrade");
        Phase = "sea";
        Until("the sea is shown", () => Logged("Sea: at sea"));
        Until("the server's ships are out", () => MapMgr.inst!.SeaMap?.npc?.ChildCount > 0);
    }

    /// <summary>Sets sail westward, where the merchants are.</summary>
    public void Sail() => ClickWorld(new Vector3(-40, 0, 0));

    /// <summary>Sets sail to a point this far from the ship.</summary>
    public void SailBy(float dx, float dy)
    {
        var ship = MapMgr.inst!.SeaMap!.player!.Position;
        ClickWorld(new Vector3(ship.X + dx, ship.Y + dy, 0));
    }

    /// <summary>After setting sail: the merchant's encounter and its reward cabin (within 20 game seconds), both closed with
    /// the back key, so the sea is in view.</summary>
    public void MeetMerchant()
    {
        // Not every voyage meets him: the ship starts where the last one was left, and a captain's ship may lie in the way.
        for (int i = 0; i < 20 * 60 && !(Screen("Extras") is { } c && c.GetChild("scratch") is not null); i++) Step();
        if (Screen("Extras") is null) return;
        Key(KeyCode.Escape);
        Until("the cabin closes", () => Screen("Extras") is null, 10);
        Hold(0.3);
        if (Shown("NpcPanel", "name") is not null) Key(KeyCode.Escape);
        Until("the encounter closes", () => Shown("NpcPanel", "name") is null, 10);
    }

    /// <summary>
    /// The back key while the sea, an encounter or a cabin is open (the voyage home may bring a reward cabin over the
    /// city), until the city is back with nothing over it.
    /// </summary>
    public void BackToCity()
    {
        _host.Log.Clear();
        var wall = Stopwatch.StartNew();
        while (true)
        {
            bool atSea = Eval("return tostring(Sea.shown)") == "true";
            bool over = Screen("Extras") is not null || Shown("NpcPanel", "name") is not null;
            if (!atSea && !over && Logged("City: map 1 ready") && MapMgr.inst!.SeaMap is null) break;
            if (wall.Elapsed.TotalSeconds > 30)
                throw new HostWaitException("the city is back", "the city did not come back; the log ends:\n" + _host.Log.Tail(30));
            if (atSea || over) Key(KeyCode.Escape);
            Hold(0.5);
        }
        Phase = "city";
    }

    private static readonly float[] Lanes = [-3.08f, 0f, 3.08f];

    /// <summary>The market, a short race steered to the lane with the most room, the result card, back to the city.</summary>
    public void Race()
    {
        Eval("require 'Screens/Racing'; Racing.Length = 600");
        _host.Log.Clear();
        var market = MapMgr.inst!.CurrentMap!.Transform.Find("Market")!;
        ClickWorld(market.Position + new Vector3(0, 0.8f, 0));
        Phase = "race";
        Until("the race starts", () => Logged("Racing: start"));
        KeyCode? held = null;
        var wall = Stopwatch.StartNew();
        while (Eval("return Racing.state") != "over")
        {
            if (wall.Elapsed.TotalSeconds > 120)
                throw new HostWaitException("the race is over", "the race did not end; the log ends:\n" + _host.Log.Tail(30));
            KeyCode? want = null;
            if (TrackMgr.inst?.player is { SceneObject: not null } player)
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
                want = best - p.X > 0.15f ? KeyCode.RightArrow : best - p.X < -0.15f ? KeyCode.LeftArrow : null;
            }
            if (want != held)
            {
                if (held is { } h) _host.KeyUp(h);
                if (want is { } k) _host.KeyDown(k);
                held = want;
            }
            Step();
        }
        if (held is { } last) _host.KeyUp(last);
        Until("the result card", () => Shown("Result", "back") is not null);
        Hold(1);
        _host.Log.Clear();
        Click(Shown("Result", "back"), "back");
        Until("the city is back after the race", () => Shown("Hud", "chat") is not null && Logged("City: map 1 ready"));
        Phase = "city";
    }

    /// <summary>The back key from the city to Home.</summary>
    public void BackHome()
    {
        Key(KeyCode.Escape);
        Until("Home is back", () => Screen("Home") is { visible: true } && Shown("Hud", "chat") is null, 10);
        Phase = "home";
    }

    /// <summary>The captain's cabin from Home, its brig in.</summary>
    public void OpenCabin()
    {
        _host.Log.Clear();
        Click(Screen("Home"), "cabinButton");
        Phase = "cabin";
        Until("the cabin opens", () => Screen("Extras") is { } c && c.GetChild("yard") is not null);
        Until("the brig arrives", () => Logged("Extras: brig in the cabin"));
    }

    public void CloseCabin()
    {
        Key(KeyCode.Escape);
        Until("the cabin closes", () => Screen("Extras") is null, 10);
        Phase = "home";
    }

    /// <summary>One round of the game: the city, a voyage, a race, the cabin, back to Home.</summary>
    public void Round()
    {
        OpenCity();
        Hold(5);
        OpenSea();
        Sail();
        MeetMerchant();
        SailBy(12, 0);
        Hold(6);
        BackToCity();
        Hold(2);
        Race();
        Hold(2);
        BackHome();
        OpenCabin();
        Hold(4);
        CloseCabin();
        Hold(1);
    }

    public void Dispose() => _host.Dispose();
}
