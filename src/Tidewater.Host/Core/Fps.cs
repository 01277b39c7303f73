using System.Globalization;
using System.Text;
using Tidewater.Engine.Application;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI.Display;

namespace Tidewater.Host.Core;

/// <summary>
/// Debug overlay: sixteen lines of display, quality, frame-rate, position and memory facts in the top-left
/// corner, rebuilt every frame and drawn as an immediate-mode label (font size scaled with the screen width).
/// </summary>
public class Fps : Behaviour
{
    /// <summary>The line count of the text.</summary>
    public const int LineCount = 16;

    /// <summary>Texture behind the text (may be empty).</summary>
    public Texture2D? m_background;

    /// <summary>Text colour.</summary>
    public Color m_TextColor = new(1f, 0.5f, 0f, 1f);

    /// <summary>Base font size, at an 840-pixel-wide screen.</summary>
    public int m_fontSize = 12;

    /// <summary>The last frame rate.</summary>
    public float m_FPS;

    /// <summary>The text being built, reused every frame.</summary>
    public StringBuilder m_sbDProfileInfo = new(512);

    /// <summary>The label style, made when the component starts.</summary>
    public ScreenLabelStyle? m_gsProfileInfo;

    /// <summary>The graphics device's name as the window reports it ("unknown" headless).</summary>
    public static string graphicsDeviceName = "unknown";

    // The engine has no smoothed frame time of its own; this one follows the frame time with a short lag.
    private double _smoothDelta;

    /// <summary>The text of the last frame.</summary>
    public string profileText => m_sbDProfileInfo.ToString();

    /// <summary>The font size for a screen <paramref name="screenWidth"/> pixels wide.</summary>
    public static int FontSizeFor(int baseSize, int screenWidth) => baseSize * screenWidth / 840;

    protected override void Start()
    {
        m_gsProfileInfo = new ScreenLabelStyle();
    }

    protected override void Update() => UpdateProfileInfo();

    protected override void LateUpdate() => OnGUI();

    /// <summary>Rebuilds the text from this frame's figures.</summary>
    public void UpdateProfileInfo()
    {
        double dt = Time.UnscaledDeltaTime;
        if (dt > 0)
            _smoothDelta = _smoothDelta <= 0 ? dt : _smoothDelta + (dt - _smoothDelta) * 0.1;
        m_FPS = _smoothDelta > 0 ? (float)(1.0 / _smoothDelta) : 0f;

        var app = AppServices.Current;
        var ci = CultureInfo.InvariantCulture;
        var sb = m_sbDProfileInfo;
        sb.Clear();
        sb.Append("Screen DPI: ").Append(app.Dpi.ToString("F0", ci)).Append('\n');
        sb.Append("GraphicsDeviceType: ").Append(RenderSystem.Current?.Backend.GetType().Name ?? "None").Append('\n');
        sb.Append("GraphicsDeviceName: ").Append(graphicsDeviceName).Append('\n');
        sb.Append("Resolution: ").Append(app.ScreenWidth).Append('x').Append(app.ScreenHeight).Append('\n');
        // The renderer has one quality level: full-size textures, no multisampling, no anisotropy,
        // gamma colour and no scene lighting.
        sb.Append("TextureLimit: ").Append(0).Append('\n');
        sb.Append("AntiAliasing: ").Append(0).Append('\n');
        sb.Append("AnisFiltering: ").Append("Disable").Append('\n');
        sb.Append("ColorSpace: ").Append("Gamma").Append('\n');
        sb.Append("AmbientSource: ").Append("Flat").Append('\n');
        sb.Append("FPS: ").Append(m_FPS.ToString("F2", ci)).Append('\n');
        var p = Transform.Position;
        sb.Append("Position: ").Append('(').Append(p.X.ToString("F2", ci)).Append(", ").Append(p.Y.ToString("F2", ci))
            .Append(", ").Append(p.Z.ToString("F2", ci)).Append(')').Append(')').Append('\n');
        long reserved = Environment.WorkingSet;
        var gc = GC.GetGCMemoryInfo();
        long heap = gc.HeapSizeBytes;
        long used = GC.GetTotalMemory(false);
        long allocated = Math.Min(reserved, used + LuaMemory());
        sb.Append("ReservedMemory(KB): ").Append(reserved >> 10).Append('\n');
        sb.Append("AllocatedMemory(KB): ").Append(allocated >> 10).Append('\n');
        sb.Append("UnusedReservedMemory(KB): ").Append((reserved - allocated) >> 10).Append('\n');
        sb.Append("MonoHeapSize(KB): ").Append(heap >> 10).Append('\n');
        sb.Append("MonoUsedSize(KB): ").Append(used >> 10).Append('\n');
    }

    /// <summary>The GUI pass: the text in (4, 4), a fifth of the screen wide and a quarter high.</summary>
    public void OnGUI()
    {
        var style = m_gsProfileInfo ??= new ScreenLabelStyle();
        var app = AppServices.Current;
        style.background = m_background;
        style.textColor = m_TextColor;
        style.fontSize = FontSizeFor(m_fontSize, app.ScreenWidth);
        ScreenLabel.Draw(new Rect(4, 4, app.ScreenWidth / 5, app.ScreenHeight / 4), m_sbDProfileInfo.ToString(), style);
    }

    private static long LuaMemory()
    {
        var lua = Framework.AppFacade.Instance.GetManager<Lua.LuaManager>(Framework.ManagerName.Lua)?.lua;
        return lua is { IsClosed: false } s ? s.MemoryBytes : 0;
    }
}
