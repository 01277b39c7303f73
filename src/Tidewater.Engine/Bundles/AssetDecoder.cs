using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// Turns one stored asset into a live object. Returns null (after logging why) when the payload is unusable;
/// an exception is caught by the bundle and reported the same way.
/// </summary>
public delegate EngineObject? AssetDecoder(AssetDecodeContext context);
