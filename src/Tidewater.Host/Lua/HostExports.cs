using Tidewater.Engine.Audio;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Map;
using Tidewater.Host.Net;
using Tidewater.Host.Resources;
using Tidewater.Host.Sound;
using Tidewater.Host.Translation;
using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Lua;

/// <summary>
/// Everything the host shows Lua, in one place: the Lua-host classes, the managers, and the export lists of
/// the subsystems (framework, build configuration, utility library, network, script tweens), the
/// platform classes and the UI toolkit, each under its fixed Lua path.
/// </summary>
public static class HostExports
{
    /// <summary>The asset kinds Lua loads by type (built-in resources and bundles).</summary>
    public static readonly Type[] AssetKinds = [typeof(Texture2D), typeof(Sprite), typeof(TextAsset), typeof(Material), typeof(AudioClip)];

    /// <summary>The components Lua finds or adds by type.</summary>
    public static readonly Type[] ComponentKinds = [typeof(Transform), typeof(SpriteRenderer), typeof(Camera), typeof(AudioSource)];

    /// <summary>The generic members scripts call, closed over the kinds above (the kind goes first).</summary>
    public static LuaExports CloseGenerics(LuaExports exports) => exports
        .Close(typeof(Util), nameof(Util.Get), ComponentKinds)
        .Close(typeof(Util), nameof(Util.Add), ComponentKinds.Where(t => t != typeof(Transform)).ToArray())
        .Close(typeof(Util), nameof(Util.LoadAsset), AssetKinds)
        .Close(typeof(Util), nameof(Util.LoadAllAsset), AssetKinds)
        .Close(typeof(Util), nameof(Util.LoadSubAsset), AssetKinds)
        .Close(typeof(ResourceManager), nameof(ResourceManager.LoadAsset), AssetKinds);

    /// <summary>The full export list registered into the state at boot.</summary>
    public static LuaExports Build()
    {
        var exports = new LuaExports()
            .Add(typeof(LuaHelper), "Tidewater.LuaHelper")
            .Add<LuaManager>("Tidewater.LuaManager")
            .Add<GameManager>("Tidewater.GameManager")
            .Add<ObjectPoolManager>("Tidewater.ObjectPoolManager")
            .Add<ThreadManager>("Tidewater.ThreadManager")
            .Add<ResourceManager>("Tidewater.ResourceManager")
            .Add<SoundManager>("Tidewater.SoundManager")
            .Add<NetworkManager>("Tidewater.NetworkManager")
            .Add<SDKManager>("SDKManager")
            .Add<GoogleTranslationManager>("GoogleTranslationManager");
        FrameworkExports.AddTo(exports);
        CoreExports.AddTo(exports);
        UtilExports.AddTo(exports);
        NetExports.AddTo(exports);
        UpdateExports.AddTo(exports);
        ScriptExports.AddTo(exports);
        EngineExports.AddTo(exports);
        Tidewater.Host.UI.UiExports.AddTo(exports);
        MapExports.AddTo(exports);
        Sea.SeaExports.AddTo(exports);
        Tidewater.Host.Racing.RacingExports.AddTo(exports);
        CloseGenerics(exports);
        return exports;
    }
}
