namespace Tidewater.Bundler;

/// <summary>
/// How one ship class of the ship yard looks from the side: hull length and shape, masts from stern to bow
/// and the sails they carry. Lengths are in pixels of the 300 × 184 picture sheet.
/// </summary>
internal sealed record ShipRig(float Length, float Freeboard, float Draft, float SternRise, float BowRise, float Bowsprit,
    int Jibs, bool GunPorts, bool Castles, string Wood, string Wale, string Bottom, ShipMast[] Masts)
{
    public static ShipRig? Of(string rig) => rig switch
    {
        // One mast well forward, a gaff main and a single jib: small and handy.
        "sloop" => new(124, 12, 9, 4, 8, 26, 1, false, false, "#8a5a2b", "#e3d7b8", "#9c3b2a",
            [new(0.18f, 92, ShipSails.Gaff, false, "#c8102e")]),
        // One mast stepped further aft, gaff main with a topsail, two headsails on a long bowsprit.
        "cutter" => new(136, 13, 10, 4, 9, 40, 2, false, false, "#2f4f6f", "#f1e7cf", "#9c3b2a",
            [new(-0.05f, 104, ShipSails.Gaff, true, "#f1e7cf")]),
        // Two masts, both square-rigged.
        "brig" => new(176, 15, 11, 6, 10, 34, 2, false, false, "#6e4424", "#f2c14e", "#8e2f22",
            [new(-0.32f, 104, ShipSails.Square, false, "#c8102e"), new(0.34f, 98, ShipSails.Square, false, null)]),
        // Two masts, fore-and-aft gaff sails with topsails, the foremast the shorter.
        "schooner" => new(186, 13, 10, 5, 9, 42, 2, false, false, "#f0ead8", "#2f5f8a", "#7a2e24",
            [new(-0.22f, 116, ShipSails.Gaff, true, "#2f5f8a"), new(0.36f, 104, ShipSails.Gaff, true, null)]),
        // Three square-rigged masts over a row of gun ports.
        "frigate" => new(220, 18, 12, 7, 11, 36, 2, true, false, "#2a2a2a", "#e8d27a", "#6e2a20",
            [new(-0.48f, 96, ShipSails.Square, false, null), new(0.02f, 118, ShipSails.Square, false, "#c8102e"), new(0.5f, 106, ShipSails.Square, false, null)]),
        // High castles fore and aft, square sails on fore and main, a lateen mizzen.
        "galleon" => new(216, 20, 13, 12, 8, 30, 1, true, true, "#7a3a1c", "#c9a13a", "#5e2418",
            [new(-0.5f, 84, ShipSails.Lateen, false, "#f2c14e"), new(0.0f, 114, ShipSails.Square, false, "#c8102e"), new(0.46f, 98, ShipSails.Square, false, "#f2c14e")]),
        _ => null,
    };
}
