namespace Tidewater.Engine.Rendering;

/// <summary>
/// The quads the cameras of one frame draw with, reused every frame so that drawing a sprite allocates
/// nothing once the arena has grown to the frame's size: sprites drawn from the scene's entries as plain
/// values in <see cref="Sprites"/>, other renderers' quads as reused commands. Both stay valid until
/// <see cref="Reset"/>.
/// </summary>
internal sealed class DrawCommandArena
{
    private readonly List<DrawCommand> _quads = new();
    private int _used;

    /// <summary>The sprite quads of the frame.</summary>
    public SpriteQuadBuffer Sprites { get; } = new();

    /// <summary>Quads handed out since the last reset.</summary>
    public int Used => _used;

    /// <summary>Quads held for reuse.</summary>
    public int Capacity => _quads.Count;

    public DrawCommand RentQuad()
    {
        if (_used == _quads.Count) _quads.Add(new DrawCommand());
        return _quads[_used++];
    }

    /// <summary>A new frame: every quad may be refilled.</summary>
    public void Reset()
    {
        _used = 0;
        Sprites.Reset();
    }
}
