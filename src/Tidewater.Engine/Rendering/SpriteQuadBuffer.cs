namespace Tidewater.Engine.Rendering;

/// <summary>
/// The sprite quads of the current frame in one flat array, filled by the cameras in the order they draw
/// and emptied when the next frame begins; a backend is handed the buffer and an index. Grows to the frame's
/// size once, then a steady frame allocates nothing here.
/// </summary>
public sealed class SpriteQuadBuffer
{
    private SpriteQuad[] _quads = new SpriteQuad[64];
    private int _count;
    // Slots holding a quad from an earlier frame; those past the last frame's count are cleared, so a frame
    // with fewer sprites does not keep the textures and renderers of a larger one alive.
    private int _filled;

    internal SpriteQuadBuffer()
    {
    }

    /// <summary>Quads written since the frame began.</summary>
    public int Count => _count;

    /// <summary>Quad <paramref name="index"/> of this frame.</summary>
    public ref readonly SpriteQuad this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the frame has {_count} sprite quads");
            return ref _quads[index];
        }
    }

    /// <summary>The quad at <paramref name="index"/> as a draw command of its own (allocates; for inspection).</summary>
    public DrawCommand ToCommand(int index)
    {
        ref readonly var q = ref this[index];
        var command = new DrawCommand();
        q.WriteVertices(command.RefillQuad(q.Texture, q.Material, q.Source, null));
        return command;
    }

    /// <summary>A slot for the next quad; its index is <see cref="Count"/> before the call.</summary>
    internal ref SpriteQuad Add()
    {
        if (_count == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        return ref _quads[_count++];
    }

    internal void Reset()
    {
        if (_count < _filled) Array.Clear(_quads, _count, _filled - _count);
        _filled = _count;
        _count = 0;
    }
}
