namespace Tidewater.Bundler;

/// <summary>
/// One mast of a <see cref="ShipRig"/>: where it stands along the hull (−1 stern … 1 bow), how tall it is, its
/// sails, whether a gaff sail carries a topsail, and the colour of the flag at its head (none when null).
/// </summary>
internal sealed record ShipMast(float At, float Height, ShipSails Sails, bool Topsail, string? Flag);
