namespace Tidewater.Engine.Preferences;

/// <summary>The type a preference was stored with.</summary>
public enum PreferenceKind
{
    /// <summary>No value under the key.</summary>
    None = 0,

    /// <summary>A 32-bit integer.</summary>
    Int = 1,

    /// <summary>A single-precision number.</summary>
    Float = 2,

    /// <summary>A string.</summary>
    String = 3,
}
