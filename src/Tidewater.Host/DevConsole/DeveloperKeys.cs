using Tidewater.Engine.Application;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Input;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Lua.HotReload;
using Tidewater.UI.Display;

namespace Tidewater.Host.DevConsole;

/// <summary>
/// The developer keys of the desktop build: F1 opens and closes the console, F3 shows and hides the debug
/// overlay, F5 hot-reloads changed scripts (a watched script tree reloads by itself). While the console is
/// open it takes the keyboard (typing, Enter, Backspace, Up/Down for history, Tab for the next page) and is
/// drawn over the game; closed, it costs a few key tests a frame.
/// </summary>
public sealed class DeveloperKeys : Behaviour
{
    private readonly ScreenLabelStyle _style = new() { backgroundColor = new Color(0.05f, 0.07f, 0.1f, 0.88f), textColor = new Color(0.85f, 0.95f, 0.85f, 1f), fontSize = 15 };
    private readonly LiveReload _reload = new();
    private SceneObject? _fpsObject;

    /// <summary>The console these keys drive.</summary>
    public DeveloperConsole? console { get; private set; }

    /// <summary>The script tree F5 reloads from (null: none, F5 only logs).</summary>
    public ScriptWatcher? scripts { get; set; }

    /// <summary>The debug overlay, once F3 made it.</summary>
    public Fps? fps => _fpsObject?.GetComponent<Fps>();

    /// <summary>Makes the console (opened at once when <paramref name="open"/>).</summary>
    public void Attach(bool open)
    {
        console ??= DeveloperConsole.Current ?? new DeveloperConsole();
        console.SdkInjector ??= InjectSdkResult;
        SDKManager.keyboardTaken = () => console is { IsOpen: true };
        if (open) console.Open();
    }

    /// <summary>F3: the overlay on a scene object of its own, made on first use.</summary>
    public void ToggleFps()
    {
        if (_fpsObject is null || !_fpsObject.IsAlive)
        {
            _fpsObject = new SceneObject("Fps");
            _fpsObject.AddComponent<Fps>();
            return;
        }
        var f = _fpsObject.GetComponent<Fps>()!;
        f.Enabled = !f.Enabled;
    }

    /// <summary>F5: swaps the changed scripts into the running state; a refused one leaves the old code running.</summary>
    public int ReloadChanged()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        if (scripts is null || lua is null || lua.IsClosed)
        {
            Engine.Logging.Log.Warning("Hot reload: no script tree or no running Lua state");
            return 0;
        }
        int done = 0;
        foreach (var name in scripts.Changed())
            if (_reload.ReloadFile(lua, scripts.Root, name).Ok) done++;
        return done;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F1))
        {
            Attach(false);
            console!.Toggle();
        }
        if (Input.GetKeyDown(KeyCode.F3)) ToggleFps();
        if (Input.GetKeyDown(KeyCode.F5) || scripts is { Dirty: true }) ReloadChanged();

        var c = console;
        if (c is null || !c.IsOpen) return;
        c.SampleFrame(Time.UnscaledDeltaTime);
        if (Input.InputString.Length > 0) c.Type(Input.InputString);
        if (Input.GetKeyDown(KeyCode.Backspace)) c.Backspace();
        if (Input.GetKeyDown(KeyCode.Return)) c.Submit();
        if (Input.GetKeyDown(KeyCode.UpArrow)) c.HistoryUp();
        if (Input.GetKeyDown(KeyCode.DownArrow)) c.HistoryDown();
        if (Input.GetKeyDown(KeyCode.Tab)) c.NextPanel();
    }

    protected override void LateUpdate()
    {
        var c = console;
        if (c is null || !c.IsOpen) return;
        var app = AppServices.Current;
        int w = app.ScreenWidth, h = app.ScreenHeight * 3 / 5;
        int lineHeight = _style.fontSize + 3;
        int rows = Math.Max(3, h / lineHeight - 3);
        var lines = c.PageText(rows);
        var text = c.Header() + "\n" + string.Join('\n', lines) + "\n" + (c.Continuing ? ". " : "> ") + c.Line + "_";
        ScreenLabel.Draw(new Rect(0, 0, w, h), text, _style);
    }

    private string InjectSdkResult(string json)
    {
        var sdk = AppFacade.Instance.GetManager<SDKManager>(ManagerName.SDK);
        if (sdk is null) return "no SDK manager yet";
        try
        {
            sdk.OnGameSDKCallBack(json);
            return "SDK result delivered";
        }
        catch (System.Text.Json.JsonException e)
        {
            return "not JSON, not delivered: " + e.Message;
        }
    }
}
