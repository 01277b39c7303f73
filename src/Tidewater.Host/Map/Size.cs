namespace Tidewater.Host.Map;

/// <summary>A width and a height in whole units (cells or cell sizes).</summary>
public class Size
{
    public uint Width;
    public uint Height;

    public Size()
    {
    }

    public Size(uint width, uint height)
    {
        Width = width;
        Height = height;
    }

    public Size(Size size)
    {
        Width = size.Width;
        Height = size.Height;
    }

    public override string ToString() => Width + "," + Height;
}
