namespace Tidewater.UI.Display;

/// <summary>How a picture mixes with what is under it.</summary>
public enum BlendMode
{
    Normal,

    /// <summary>Drawn as is, without blending (render-texture previews that carry their own background).</summary>
    Off,

    Add,

    /// <summary>Darkens what is under it by the picture's colour.</summary>
    Multiply,
}
