namespace Tidewater.Engine.Rendering;

/// <summary>What texture coordinates outside 0…1 read.</summary>
public enum TextureWrapMode
{
    Clamp,
    Repeat,
}
