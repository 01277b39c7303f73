namespace Tidewater.Engine.Rendering;

/// <summary>The screen pass an overlay draws into: its size and the way to submit commands.</summary>
public sealed class OverlayContext
{
    private readonly IGraphicsBackend _backend;

    internal OverlayContext(IGraphicsBackend backend, int width, int height)
    {
        _backend = backend;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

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
