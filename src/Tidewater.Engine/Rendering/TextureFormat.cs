namespace Tidewater.Engine.Rendering;

/// <summary>
/// Pixel layouts a texture can be asked for. Pixels are always held as 8-bit RGBA on the CPU; the format
/// says which channels carry meaning (RGB24 keeps alpha at 255, Alpha8 keeps colour at white).
/// </summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
    Alpha8,
}
