/*
 * Registers the UI toolkit's types, along with several host-side ones such as SweepList and
 * VideoManager, under the names by which Lua scripts reach them. Create starts from an empty
 * LuaExports and hands it to AddTo, which holds the single table of types and names, so both entry
 * points give the same set of UI classes. Use AddTo to put these classes into a list that also
 * carries other exports. The class keeps no state of its own; the result lives in the LuaExports
 * that is returned.
 */
using Tidewater.Lua.Bridge;
using Tidewater.UI;
using Tidewater.UI.Display;
using Tidewater.UI.Package;
using Tidewater.UI.Text;
using Tidewater.UI.Tween;
using Tidewater.UI.World;

namespace Tidewater.Host.UI;

/// <summary>The toolkit's classes as the game's Lua screens see them, under "Tidewater.UI".</summary>
public static class UiExports
{
    /// <summary>A new export list holding only the UI classes.</summary>
    public static LuaExports Create() => AddTo(new LuaExports());

    /// <summary>Adds the UI classes to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports)
    {
        // A null list fails here with ArgumentNullException, before the first registration. Create
        // cannot trigger this, since it passes a new list.
        ArgumentNullException.ThrowIfNull(exports);
        // Each Add returns the list for the next call, and the last result goes back to the
        // caller. The names are plain strings, independent of the C# namespace: SweepList lives in
        // Tidewater.Host.UI but is exported as just "SweepList", while UIObject gets the
        // "Tidewater.UI." prefix. Renaming a C# class therefore leaves its Lua name unchanged, and
        // editing a string breaks scripts that use the old name. C# does not accept a static class
        // as a type argument, so a static class has to go through the typeof overload.
        return exports
            .Add<UIObject>("Tidewater.UI.UIObject")
            .Add<UIComponent>("Tidewater.UI.UIComponent")
            .Add<UIImage>("Tidewater.UI.UIImage")
            .Add<Graph>("Tidewater.UI.Graph")
            .Add<Loader>("Tidewater.UI.Loader")
            .Add<TextField>("Tidewater.UI.TextField")
            .Add<RichTextField>("Tidewater.UI.RichTextField")
            .Add<TextInput>("Tidewater.UI.TextInput")
            .Add<Label>("Tidewater.UI.Label")
            .Add<Button>("Tidewater.UI.Button")
            .Add<UIList>("Tidewater.UI.UIList")
            .Add<UIObjectPool>("Tidewater.UI.UIObjectPool")
            .Add<UIRoot>("Tidewater.UI.UIRoot")
            .Add<Stage>("Tidewater.UI.Stage")
            .Add<EventContext>("Tidewater.UI.EventContext")
            .Add<EventListener>("Tidewater.UI.EventListener")
            .Add<InputEvent>("Tidewater.UI.InputEvent")
            .Add<UIPackage>("Tidewater.UI.UIPackage")
            .Add<PackageItem>("Tidewater.UI.PackageItem")
            .Add(typeof(UIObjectBuilder), "Tidewater.UI.UIObjectBuilder")
            .Add(typeof(UIConfig), "Tidewater.UI.UIConfig")
            .Add(typeof(UIStrings), "Tidewater.UI.UIStrings")
            .Add<BracketTagParser>("Tidewater.UI.BracketTagParser")
            .Add<Emoji>("Tidewater.UI.Emoji")
            .Add<UITexture>("Tidewater.UI.UITexture")
            .Add<SceneObjectHolder>("Tidewater.UI.SceneObjectHolder")
            .Add<UIPanel>("Tidewater.UI.UIPanel")
            .Add(typeof(UITween), "Tidewater.UI.UITween")
            .Add<UITweener>("Tidewater.UI.UITweener")
            .Add<Timers>("Tidewater.UI.Timers")
            .Add<FillType>("Tidewater.UI.FillType")
            .Add<AlignType>("Tidewater.UI.AlignType")
            .Add<VertAlignType>("Tidewater.UI.VertAlignType")
            .Add<AutoSizeType>("Tidewater.UI.AutoSizeType")
            .Add<ButtonMode>("Tidewater.UI.ButtonMode")
            .Add<ListLayoutType>("Tidewater.UI.ListLayoutType")
            .Add<ListSelectionMode>("Tidewater.UI.ListSelectionMode")
            .Add<ShapeType>("Tidewater.UI.ShapeType")
            .Add<BlendMode>("Tidewater.UI.BlendMode")
            .Add<SwipeGesture>("Tidewater.UI.SwipeGesture")
            .Add<Scroller>("Tidewater.UI.Scroller")
            .Add<ScrollDirection>("Tidewater.UI.ScrollDirection")
            .Add(typeof(ExUIPackage), "ExUIPackage")
            .Add<SweepList>("SweepList")
            .Add<ExList>("ExList")
            .Add<EmojiParser>("EmojiParser")
            .Add<UIPanelClickMgr>("UIPanelClickMgr")
            .Add<ExternalLoader>("Tidewater.UI.ExternalLoader")
            .Add<VideoManager>("VideoManager")
            .Add<ExDrawImage>("ExDrawImage")
            .Add<Ex3DHolder>("Ex3DHolder")
            .Add<RenderImage>("RenderImage")
            .Add<MoviePlayer>("Tidewater.UI.MoviePlayer");
    }
}
