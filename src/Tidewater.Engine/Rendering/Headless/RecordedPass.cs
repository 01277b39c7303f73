namespace Tidewater.Engine.Rendering.Headless;

/// <summary>
/// A pass the headless backend drew, with its commands in drawing order. Valid until the next frame
/// begins; the backend then reuses it.
/// </summary>
public sealed class RecordedPass
{
    internal RecordedPass(RenderPass pass) => Pass = pass;

    public RenderPass Pass { get; private set; }

    internal void Reset(RenderPass pass)
    {
        Pass = pass;
        Commands.Clear();
    }

    public List<DrawCommand> Commands { get; } = new();

    /// <summary>The labels (renderer object names) of the commands, in drawing order.</summary>
    public IEnumerable<string> Labels => Commands.Select(c => c.Label);
}
