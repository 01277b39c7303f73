namespace Tidewater.Engine.Rendering;

/// <summary>A graphics backend that counts the draw calls it sends, for the frame statistics.</summary>
public interface IDrawCallCount
{
    /// <summary>Draw calls of the last complete frame.</summary>
    int LastFrameDrawCalls { get; }
}
