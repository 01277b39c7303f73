using Tidewater.Engine.Rendering;

namespace Tidewater.UI.Display;

/// <summary>The engine's blend for each of the toolkit's blend modes.</summary>
public static class BlendModeExtensions
{
    public static DrawBlend ToDrawBlend(this BlendMode mode) => mode switch
    {
        BlendMode.Off => DrawBlend.Off,
        BlendMode.Add => DrawBlend.Additive,
        BlendMode.Multiply => DrawBlend.Multiply,
        _ => DrawBlend.Normal,
    };
}
