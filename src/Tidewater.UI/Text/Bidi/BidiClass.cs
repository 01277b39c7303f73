namespace Tidewater.UI.Text.Bidi;

/// <summary>The directional character types of the Unicode bidirectional algorithm.</summary>
public enum BidiClass : byte
{
    L, R, AL,
    EN, ES, ET, AN, CS, NSM, BN,
    B, S, WS, ON,
    LRE, LRO, RLE, RLO, PDF,
    LRI, RLI, FSI, PDI,
}
