namespace Tidewater.Bundler;

/// <summary>The sails a mast of a drawn ship carries.</summary>
internal enum ShipSails
{
    /// <summary>Course, topsail and topgallant on yards across the ship.</summary>
    Square,

    /// <summary>A fore-and-aft sail between boom and gaff.</summary>
    Gaff,

    /// <summary>A triangle on a long slanted yard.</summary>
    Lateen,
}
