using Tidewater.Engine.Bundles;
using Tidewater.Engine.SceneGraph;
using Tidewater.Lua;

namespace Tidewater.Host.Resources;

/// <summary>One pending request for assets of a bundle, served once the bundle is loaded.</summary>
public class LoadAssetRequest
{
    /// <summary>The kind of asset wanted.</summary>
    public AssetKind assetType;

    /// <summary>The asset names, loaded in this order.</summary>
    public string[] assetNames = [];

    /// <summary>Called with (bundle, objects) and released after its one use; Lua callbacks get nothing on failure.</summary>
    public LuaFunction? luaFunc;

    /// <summary>Called with (bundle, objects, <see cref="url"/>), or (null, null, "") when the bundle cannot be loaded.</summary>
    public Action<AssetBundle?, EngineObject[]?, string>? sharpFunc;

    /// <summary>Load every asset of the kind instead of the named ones.</summary>
    public bool loadSubAssets;

    /// <summary>Handed back to <see cref="sharpFunc"/>.</summary>
    public string url = string.Empty;
}
