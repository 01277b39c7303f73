using Tidewater.Engine.Application;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Input;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Tweens;
using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Lua;

/// <summary>
/// The platform classes game scripts work with directly: scene objects and transforms, the clock and
/// input, cameras and sprites, sound sources, the tween library, and bundles with their asset kinds and text
/// assets (a loaded bundle reaches scripts in resource-manager callbacks), under "Tidewater.Engine.*".
/// </summary>
public static class EngineExports
{
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add<EngineObject>("Tidewater.Engine.EngineObject")
        .Add<SceneObject>("Tidewater.Engine.SceneObject")
        .Add<Transform>("Tidewater.Engine.Transform")
        .Add<Component>("Tidewater.Engine.Component")
        .Add<Behaviour>("Tidewater.Engine.Behaviour")
        .Add(typeof(Time), "Tidewater.Engine.Time")
        .Add(typeof(Tidewater.Engine.Input.Input), "Tidewater.Engine.Input")
        .Add<KeyCode>("Tidewater.Engine.KeyCode")
        .Add<TouchPhase>("Tidewater.Engine.TouchPhase")
        .Add(typeof(Screen), "Tidewater.Engine.Screen")
        .Add<Camera>("Tidewater.Engine.Camera")
        .Add<SpriteRenderer>("Tidewater.Engine.SpriteRenderer")
        .Add<Sprite>("Tidewater.Engine.Sprite")
        .Add<Texture2D>("Tidewater.Engine.Texture2D")
        .Add<Material>("Tidewater.Engine.Material")
        .Add<AudioSource>("Tidewater.Engine.AudioSource")
        .Add<AudioClip>("Tidewater.Engine.AudioClip")
        .Add(typeof(Tweens), "Tidewater.Engine.Tweens")
        .Add<Ease>("Tidewater.Engine.Ease")
        .Add<RuntimePlatform>("Tidewater.Engine.RuntimePlatform")
        .Add<SystemLanguage>("Tidewater.Engine.SystemLanguage")
        .Add<AssetBundle>("Tidewater.Engine.AssetBundle")
        .Add<AssetKind>("Tidewater.Engine.AssetKind")
        .Add<TextAsset>("Tidewater.Engine.TextAsset")
        .Add<Tidewater.Engine.Templates.ObjectTemplate>("Tidewater.Engine.ObjectTemplate");
}
