namespace Tidewater.Engine.Rendering;

/// <summary>The screen pass an overlay draws into: its size and the way to submit commands.</summary>
public sealed class OverlayContext
{
    private readonly IGraphicsBackend _backend;

    internal OverlayContext(IGraphicsBackend backend) => _backend = backend;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    // One context serves every frame's overlay pass.
    internal void Begin(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        SubmittedCount = 0;
    }

    /// <summary>Commands drawn so far in this pass.</summary>
    public int SubmittedCount { get; private set; }

    /// <summary>Draws a command now, over everything drawn before it.</summary>
    public void Submit(DrawCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        _backend.Draw(command);
        SubmittedCount++;
    }
}
