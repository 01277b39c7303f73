using System.Globalization;
using System.Text;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Resources;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;

namespace Tidewater.Host.DevConsole;

/// <summary>
/// The developer console's state and pages, without a window: the Lua REPL with multi-line input and
/// history, the live log with level filters, the packet view, per-frame Lua memory and GC, bundle reference
/// counts and the scene tree. The overlay behaviour feeds it keys and draws <see cref="PageText"/>. While it
/// is closed nothing is sampled and nothing is recorded beyond the log ring.
/// </summary>
public sealed class DeveloperConsole : IDisposable
{
    public const int MaxOutputLines = 1000;

    public const int MaxHistory = 200;

    /// <summary>Bound on what one input line may hold while typed or pasted.</summary>
    public const int MaxLineLength = LuaRepl.MaxInputLength;

    private readonly List<string> _output = new();
    private readonly List<string> _history = new();
    private readonly StringBuilder _pending = new();
    private readonly LogSinkRegistration _logRegistration;
    private readonly Queue<string> _frames = new();
    private int _historyAt = -1;
    private string _line = string.Empty;

    public DeveloperConsole()
    {
        _logRegistration = Log.AddSink(LiveLog);
        Current = this;
    }

    /// <summary>The console of this process (null until one is made).</summary>
    public static DeveloperConsole? Current { get; private set; }

    /// <summary>The live log page's ring and filters.</summary>
    public ConsoleLog LiveLog { get; } = new();

    public LuaRepl Repl { get; } = new();

    /// <summary>Packet decoding by the game's own pb module.</summary>
    public PacketDecoder Packets { get; } = new();

    public bool IsOpen { get; private set; }

    public ConsolePanel Panel { get; set; } = ConsolePanel.Lua;

    /// <summary>The input line being typed.</summary>
    public string Line => _line;

    /// <summary>True while earlier lines wait for the rest of a block.</summary>
    public bool Continuing => _pending.Length > 0;

    /// <summary>The REPL's output lines, oldest first.</summary>
    public IReadOnlyList<string> Output => _output;

    /// <summary>Called when a page asks for an SDK result to be injected ("sdk {json}"); set by whoever owns the SDK manager.</summary>
    public Func<string, string>? SdkInjector { get; set; }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        PacketLog.Enabled = true;
        if (_output.Count == 0)
            Print("Lua in the game's own state: an expression shows its values, a statement runs (Enter; a block waits for its end). /help lists the commands.");
        Engine.Logging.Log.Info("Developer console opened");
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        PacketLog.Enabled = false;
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Adds typed text to the line (control characters other than tab are dropped).</summary>
    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var sb = new StringBuilder(_line);
        foreach (var c in text)
        {
            if (sb.Length >= MaxLineLength) break;
            if (c == '\t' || !char.IsControl(c)) sb.Append(c);
        }
        if (_line.Length + text.Length > MaxLineLength)
            Engine.Logging.Log.Warning($"Console input cut at {MaxLineLength} characters");
        _line = sb.ToString();
    }

    /// <summary>Pasted bytes from the clipboard: decoded as UTF-8, invalid sequences shown as U+FFFD (and logged); lines submitted one by one.</summary>
    public void Paste(ReadOnlySpan<byte> utf8)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            text = Encoding.UTF8.GetString(utf8);
            Engine.Logging.Log.Warning("Pasted text is not valid UTF-8; the invalid bytes show as \uFFFD");
        }
        Paste(text);
    }

    /// <summary>Pasted text: every line but the last is submitted, the last stays on the input line.</summary>
    public void Paste(string text)
    {
        var parts = (text ?? string.Empty).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < parts.Length; i++)
        {
            Type(parts[i]);
            if (i < parts.Length - 1) Submit();
        }
    }

    public void Backspace()
    {
        if (_line.Length > 0) _line = _line[..^1];
    }

    /// <summary>Runs the line (or adds it to an open block); commands start with "/".</summary>
    public ReplResult? Submit()
    {
        var line = _line;
        _line = string.Empty;
        _historyAt = -1;
        if (line.Length > 0 && (_history.Count == 0 || _history[^1] != line))
        {
            _history.Add(line);
            if (_history.Count > MaxHistory) _history.RemoveAt(0);
        }
        if (!Continuing && line.StartsWith('/'))
        {
            Print("> " + line);
            Print(Command(line));
            return null;
        }
        Print((Continuing ? ". " : "> ") + line);
        if (_pending.Length > 0) _pending.Append('\n');
        _pending.Append(line);
        if (_pending.Length > LuaRepl.MaxInputLength)
        {
            _pending.Clear();
            var refused = new ReplResult(ReplOutcome.Refused, $"input longer than {LuaRepl.MaxInputLength} characters refused");
            Print(refused.Text);
            return refused;
        }
        var result = Evaluate(_pending.ToString());
        if (result.Outcome == ReplOutcome.Incomplete)
            return result;
        _pending.Clear();
        if (result.Text.Length > 0 || result.Outcome != ReplOutcome.Ok)
            Print(result.Outcome == ReplOutcome.Ok ? result.Text : result.Outcome + ": " + result.Text);
        return result;
    }

    /// <summary>Evaluates a whole chunk in the game's Lua state.</summary>
    public ReplResult Evaluate(string source) => Repl.Evaluate(GameLua(), source);

    public void HistoryUp()
    {
        if (_history.Count == 0) return;
        _historyAt = _historyAt < 0 ? _history.Count - 1 : Math.Max(0, _historyAt - 1);
        _line = _history[_historyAt];
    }

    public void HistoryDown()
    {
        if (_historyAt < 0) return;
        _historyAt++;
        if (_historyAt >= _history.Count)
        {
            _historyAt = -1;
            _line = string.Empty;
        }
        else
        {
            _line = _history[_historyAt];
        }
    }

    /// <summary>Samples this frame's figures (only while open).</summary>
    public void SampleFrame(double frameSeconds)
    {
        if (!IsOpen) return;
        var lua = GameLua();
        var text = string.Create(CultureInfo.InvariantCulture,
            $"frame {frameSeconds * 1000,7:F2} ms  lua {(lua is { IsClosed: false } s ? s.MemoryBytes / 1024.0 : 0),9:F1} KB  " +
            $"gc0 {GC.CollectionCount(0)} gc1 {GC.CollectionCount(1)} gc2 {GC.CollectionCount(2)}  managed {GC.GetTotalMemory(false) >> 10} KB");
        if (Tidewater.Engine.Rendering.Graphics.Backend is Tidewater.Engine.Rendering.IDrawCallCount counted)
            text += string.Create(CultureInfo.InvariantCulture, $"  draw calls {counted.LastFrameDrawCalls}");
        _frames.Enqueue(text);
        while (_frames.Count > 30) _frames.Dequeue();
    }

    /// <summary>The current page as lines (the newest at the end), at most <paramref name="maxLines"/>.</summary>
    public List<string> PageText(int maxLines)
    {
        var lines = Panel switch
        {
            ConsolePanel.Lua => new List<string>(_output),
            ConsolePanel.Log => LiveLog.Filtered(maxLines).Select(e => LogEntry.LevelTag(e.Level) + " " + e.Message.Replace('\n', ' ')).ToList(),
            ConsolePanel.Packets => Packets.Describe(PacketLog.Snapshot(), GameLua(), maxLines),
            ConsolePanel.Stats => _frames.ToList(),
            ConsolePanel.Bridge => BridgeLines(),
            ConsolePanel.Bundles => BundleLines(),
            ConsolePanel.Scene => SceneTreeText.Build(maxLines),
            _ => new List<string>(),
        };
        return lines.Count > maxLines ? lines.GetRange(lines.Count - maxLines, maxLines) : lines;
    }

    /// <summary>The header line: pages, the current one bracketed, and the log filters.</summary>
    public string Header()
    {
        var sb = new StringBuilder("Developer console  ");
        foreach (var p in Enum.GetValues<ConsolePanel>())
            sb.Append(p == Panel ? "[" + p + "] " : p + " ");
        sb.Append(" (Tab: next page, F1: close; /help)");
        if (Panel == ConsolePanel.Log)
            sb.Append($"  info {(LiveLog.ShowInfo ? "on" : "off")} warn {(LiveLog.ShowWarning ? "on" : "off")} error {(LiveLog.ShowError ? "on" : "off")}");
        return sb.ToString();
    }

    public void NextPanel() => Panel = (ConsolePanel)(((int)Panel + 1) % Enum.GetValues<ConsolePanel>().Length);

    private string Command(string line)
    {
        var space = line.IndexOf(' ');
        var name = space < 0 ? line : line[..space];
        var arg = space < 0 ? string.Empty : line[(space + 1)..].Trim();
        switch (name)
        {
            case "/help":
                return "/sdk JSON  inject an SDK result · /auth ok|fail  game-service sign-in · /log info|warn|error  toggle a level · " +
                       "/bridge on|off|reset  bridge statistics · /clear";
            case "/bridge":
                if (arg == "on") BridgeStatistics.Enabled = true;
                else if (arg == "off") BridgeStatistics.Enabled = false;
                else if (arg == "reset") BridgeStatistics.Reset();
                else return "usage: /bridge on|off|reset";
                return "bridge statistics " + (BridgeStatistics.Enabled ? "on" : "off");
            case "/clear":
                _output.Clear();
                return "";
            case "/log":
                if (arg == "info") LiveLog.ShowInfo = !LiveLog.ShowInfo;
                else if (arg == "warn") LiveLog.ShowWarning = !LiveLog.ShowWarning;
                else if (arg == "error") LiveLog.ShowError = !LiveLog.ShowError;
                else return "usage: /log info|warn|error";
                return Header();
            case "/sdk":
                return SdkInjector is null ? "no SDK manager to take the result" : SdkInjector(arg);
            case "/auth":
                if (arg is not ("ok" or "fail")) return "usage: /auth ok|fail";
                Core.GameCenterManager.GetInstance().Service.FailAuthentication = arg == "fail";
                Core.GameCenterManager.GetInstance().Binding();
                return "game-service sign-in asked to " + (arg == "fail" ? "fail" : "succeed");
            default:
                return "unknown command " + name + " (/help)";
        }
    }

    private void Print(string text)
    {
        if (text.Length == 0) return;
        foreach (var l in LuaRepl.Cut(text).Split('\n'))
            _output.Add(l);
        if (_output.Count > MaxOutputLines)
            _output.RemoveRange(0, _output.Count - MaxOutputLines);
    }

    private static List<string> BridgeLines()
    {
        var lines = new List<string> { BridgeStatistics.Enabled ? "bridge statistics on (/bridge off)" : "bridge statistics off (/bridge on)",
            "     calls   total ms    ns/call   bytes/call  function" };
        foreach (var e in BridgeStatistics.Snapshot().Take(200))
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{e.Calls,10} {e.Time.TotalMilliseconds,10:F2} {e.Time.TotalMilliseconds * 1e6 / Math.Max(1, e.Calls),10:F0} {e.AllocatedBytes / (double)Math.Max(1, e.Calls),12:F1}  {e.Name}"));
        return lines;
    }

    private static List<string> BundleLines()
    {
        var lines = new List<string>();
        var rm = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (rm is not null)
            foreach (var (name, info) in rm.m_LoadedAssetBundles.OrderBy(p => p.Key, StringComparer.Ordinal))
                lines.Add($"{info.m_ReferencedCount,4}  {name}");
        lines.Add($"{AssetBundle.GetAllLoadedAssetBundles().Length} bundles open");
        return lines;
    }

    private static LuaState? GameLua() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;

    public void Dispose()
    {
        Close();
        _logRegistration.Dispose();
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Drops the process's console (the host's reset).</summary>
    public static void ResetToProcessStart()
    {
        Current?.Dispose();
        Current = null;
        PacketLog.Reset();
        BridgeStatistics.Enabled = false;
        BridgeStatistics.Reset();
    }
}
