namespace Tidewater.Engine.Animation;

/// <summary>What a timeline player does at the end of its asset.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stop and rewind.</summary>
    None,
    /// <summary>Stay on the last moment, still playing.</summary>
    Hold,
    Loop,
}
