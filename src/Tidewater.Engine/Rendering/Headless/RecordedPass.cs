namespace Tidewater.Engine.Rendering.Headless;

/// <summary>
/// A pass the headless backend drew, with its commands in drawing order. Valid until the next frame
/// begins; the backend then reuses it.
/// </summary>
public sealed class RecordedPass
{
    // What was drawn, in order: a quad index of the frame's sprite buffer, or the complement of an index into
    // _drawn. Sprite quads become commands only when someone reads them, so recording allocates nothing per
    // sprite, and the list holds no references for the collector to track.
    private readonly List<int> _draws = new();
    private readonly List<DrawCommand> _drawn = new();
    private readonly List<DrawCommand> _commands = new();
    // The frame has one sprite buffer; a quad of any other is made a command when it is drawn.
    private SpriteQuadBuffer? _quads;
    private bool _hasQuads, _built;

    internal RecordedPass(RenderPass pass) => Pass = pass;

    public RenderPass Pass { get; private set; }

    internal void Reset(RenderPass pass)
    {
        Pass = pass;
        _draws.Clear();
        _drawn.Clear();
        _commands.Clear();
        _quads = null;
        _hasQuads = _built = false;
    }

    internal void Add(DrawCommand command)
    {
        _drawn.Add(command);
        _draws.Add(~(_drawn.Count - 1));
        _built = false;
    }

    internal void Add(SpriteQuadBuffer quads, int index)
    {
        _quads ??= quads;
        if (!ReferenceEquals(_quads, quads))
        {
            Add(quads.ToCommand(index));
            return;
        }
        _draws.Add(index);
        _hasQuads = true;
        _built = false;
    }

    /// <summary>The commands in drawing order (a sprite quad as the command that draws the same).</summary>
    public IReadOnlyList<DrawCommand> Commands
    {
        get
        {
            if (!_hasQuads) return _drawn;
            if (!_built)
            {
                _commands.Clear();
                foreach (int d in _draws) _commands.Add(d >= 0 ? _quads!.ToCommand(d) : _drawn[~d]);
                _built = true;
            }
            return _commands;
        }
    }

    /// <summary>The labels (renderer object names) of the commands, in drawing order.</summary>
    public IEnumerable<string> Labels => Commands.Select(c => c.Label);
}
