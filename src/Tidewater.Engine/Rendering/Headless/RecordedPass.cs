namespace Tidewater.Engine.Rendering.Headless;

/// <summary>
/// A pass the headless backend drew, with its commands in drawing order. Valid until the next frame
/// begins; the backend then reuses it.
/// </summary>
public sealed class RecordedPass
{
    // What was drawn, in order: a command, or (command null) a quad of the frame's sprite buffer. Sprite quads
    // become commands only when someone reads them, so recording a frame allocates nothing per sprite.
    private readonly List<(DrawCommand? Command, int Quad)> _draws = new();
    // The frame has one sprite buffer; a quad of any other is made a command when it is drawn.
    private SpriteQuadBuffer? _quads;
    private readonly List<DrawCommand> _commands = new();
    private bool _built = true;

    internal RecordedPass(RenderPass pass) => Pass = pass;

    public RenderPass Pass { get; private set; }

    internal void Reset(RenderPass pass)
    {
        Pass = pass;
        _draws.Clear();
        _commands.Clear();
        _quads = null;
        _built = true;
    }

    internal void Add(DrawCommand command)
    {
        _draws.Add((command, 0));
        if (_built) _commands.Add(command);
    }

    internal void Add(SpriteQuadBuffer quads, int index)
    {
        _quads ??= quads;
        if (!ReferenceEquals(_quads, quads))
        {
            Add(quads.ToCommand(index));
            return;
        }
        _draws.Add((null, index));
        _built = false;
    }

    /// <summary>The commands in drawing order (a sprite quad as the command that draws the same).</summary>
    public IReadOnlyList<DrawCommand> Commands
    {
        get
        {
            if (!_built)
            {
                _commands.Clear();
                foreach (var (command, quad) in _draws) _commands.Add(command ?? _quads!.ToCommand(quad));
                _built = true;
            }
            return _commands;
        }
    }

    /// <summary>The labels (renderer object names) of the commands, in drawing order.</summary>
    public IEnumerable<string> Labels => Commands.Select(c => c.Label);
}
