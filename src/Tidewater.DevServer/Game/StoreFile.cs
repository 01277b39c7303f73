namespace Tidewater.DevServer.Game;

/// <summary>The player store's file as written: a version and every player by account.</summary>
internal sealed class StoreFile
{
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;

    public Dictionary<string, PlayerRecord> Players { get; set; } = new(StringComparer.Ordinal);
}
