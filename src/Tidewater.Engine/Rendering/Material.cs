using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// A shader plus the values it reads: floats, vectors, colours and textures by property name
/// ("_MainTex" and "_Color" are the main texture and colour), and the render queue that orders it
/// among renderers of the same sorting order.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>Property name of the main texture.</summary>
    public const string MainTexProperty = "_MainTex";

    /// <summary>Property name of the main colour.</summary>
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> _textureTransforms = new(StringComparer.Ordinal);
    private int? _renderQueue;
    // What renderers read for every sprite every frame, kept out of the lock and the dictionaries.
    private Shader? _resolvedShader;
    private int _resolvedVersion = -1;
    private Color _mainColor = Color.White;

    /// <summary>
    /// A material for the named shader. An unknown name is kept (content may register it later) and
    /// draws with the sprite program meanwhile.
    /// </summary>
    public Material(string shaderName)
    {
        ShaderName = string.IsNullOrEmpty(shaderName) ? Shader.SpritesDefault : shaderName;
        if (Shader.Find(ShaderName) is null) Log.Warning($"Material: unknown shader \"{ShaderName}\", drawn as {Shader.SpritesDefault}");
        Name = ShaderName;
    }

    public Material(Shader shader) : this(shader.Name) { }

    /// <summary>A copy of <paramref name="source"/>: shader, queue and every property.</summary>
    public Material(Material source) : this(source.ShaderName)
    {
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
        _renderQueue = source._renderQueue;
    }

    public string ShaderName { get; private set; }

    /// <summary>The shader the name resolves to now, or the default one.</summary>
    public Shader Shader
    {
        get
        {
            int version = Shader.RegistryVersion;
            if (_resolvedShader is null || _resolvedVersion != version)
            {
                _resolvedShader = Shader.Find(ShaderName) ?? Shader.Default;
                _resolvedVersion = version;
            }
            return _resolvedShader;
        }
        set
        {
            ShaderName = value.Name;
            _resolvedShader = null;
        }
    }

    /// <summary>Render queue; defaults to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? Shader.RenderQueue;
        set => _renderQueue = value;
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    /// <summary>The main colour (white when unset).</summary>
    public Color Color
    {
        get => _mainColor;
        set => SetColor(ColorProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexProperty);
        set => SetTextureOffset(MainTexProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexProperty);
        set => SetTextureScale(MainTexProperty, value);
    }

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => _floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        if (name == ColorProperty) _mainColor = new Color(value.X, value.Y, value.Z, value.W);
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>Colours are stored as vectors, so either call reads the other's value.</summary>
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    /// <summary>The colour, white when unset.</summary>
    public Color GetColor(string name) =>
        _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Texture? GetTexture(string name) =>
        _textures.TryGetValue(name, out var t) && Live(t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset) => _textureTransforms[name] = (offset, GetTextureScale(name));

    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale) => _textureTransforms[name] = (GetTextureOffset(name), scale);

    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    /// <summary>Names of the texture properties that are set.</summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    /// <summary>Copies every property value of <paramref name="other"/> (shader and queue stay).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        _textureTransforms.Clear();
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._textureTransforms) _textureTransforms[kv.Key] = kv.Value;
        _mainColor = other._mainColor;
    }

    protected internal override void DestroyNow()
    {
        if (!IsAlive) return;
        _textures.Clear();
        MarkDestroyed();
    }
}
