namespace Tidewater.Engine.Video;

/// <summary>What a probe found in a movie file: picture size, frame rate and the number of frames.</summary>
/// <param name="Width">Picture width in pixels.</param>
/// <param name="Height">Picture height in pixels.</param>
/// <param name="Fps">Frames per second (the stream's rational rate as a double).</param>
/// <param name="FrameCount">Frames in the video stream.</param>
/// <param name="Codec">The codec's short name ("vp9", "h264").</param>
public sealed record MovieInfo(int Width, int Height, double Fps, int FrameCount, string Codec)
{
    /// <summary>Length in seconds.</summary>
    public double Duration => FrameCount / Fps;

    /// <summary>Bytes of one decoded RGBA frame.</summary>
    public int FrameBytes => Width * Height * 4;
}
