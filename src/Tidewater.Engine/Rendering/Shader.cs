namespace Tidewater.Engine.Rendering;

/// <summary>
/// A named shader: which <see cref="ShaderProgram"/> runs and the render queue its materials start with.
/// Names are looked up in a registry that holds the built-in shaders and whatever content registers.
/// </summary>
public sealed class Shader
{
    /// <summary>The default program of sprites.</summary>
    public const string SpritesDefault = "Sprites/Default";

    /// <summary>Plain textured geometry.</summary>
    public const string UnlitTexture = "Unlit/Texture";

    /// <summary>Quads whose vertices are screen coordinates −1…1, with a main texture and "_Tex2".</summary>
    public const string FullScreenName = "Game/FullScreen";

    /// <summary>The paint brush that stamps at "_UV" into a mask.</summary>
    public const string PaintBrushName = "Tidewater/PaintBrush";

    /// <summary>Render queue of opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Render queue of blended geometry (sprites).</summary>
    public const int TransparentQueue = 3000;

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static int s_registryVersion;

    static Shader()
    {
        Register(SpritesDefault, ShaderProgram.Textured, TransparentQueue);
        Register(UnlitTexture, ShaderProgram.Textured, GeometryQueue);
        Register("Unlit/Transparent", ShaderProgram.Textured, TransparentQueue);
        Register(FullScreenName, ShaderProgram.FullScreen, GeometryQueue);
        Register(PaintBrushName, ShaderProgram.PaintBrush, TransparentQueue);
    }

    private Shader(string name, ShaderProgram program, int renderQueue)
    {
        Name = name;
        Program = program;
        RenderQueue = renderQueue;
    }

    public string Name { get; }

    public ShaderProgram Program { get; }

    /// <summary>The queue new materials of this shader start with.</summary>
    public int RenderQueue { get; }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_gate) return s_registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Registers (or replaces) a named shader that runs <paramref name="program"/>.</summary>
    public static Shader Register(string name, ShaderProgram program, int renderQueue = TransparentQueue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, program, renderQueue);
        lock (s_gate)
        {
            s_registry[name] = shader;
            s_registryVersion++;
        }
        return shader;
    }

    /// <summary>Moves whenever a name is registered, so holders of a resolved shader know to look it up again.</summary>
    internal static int RegistryVersion => Volatile.Read(ref s_registryVersion);

    /// <summary>The fallback for unknown names: the sprite program.</summary>
    public static Shader Default => Find(SpritesDefault)!;

    public override string ToString() => Name;
}
