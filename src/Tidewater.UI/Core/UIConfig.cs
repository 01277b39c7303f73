namespace Tidewater.UI;

/// <summary>Toolkit-wide settings.</summary>
public static class UIConfig
{
    /// <summary>"ui://pkg/item" shown by loaders whose content failed, when they show the error sign.</summary>
    public static string? loaderErrorSign { get; set; }

    /// <summary>Sound played by buttons that have none of their own ("ui://pkg/item").</summary>
    public static string? buttonSound { get; set; }

    public static float buttonSoundVolumeScale { get; set; } = 1f;

    /// <summary>Stage units a finger must travel before a press becomes a drag and no longer clicks.</summary>
    public static float touchDragSensitivity { get; set; } = 10f;
}
