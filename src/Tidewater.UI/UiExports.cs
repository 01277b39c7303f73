/*
 * Registers the UI toolkit's types with the Lua bridge, pairing each type with a name string.
 * Create starts from a new LuaExports and hands it to AddTo, while a caller that already holds a
 * list passes it to AddTo directly, so both routes make the same registrations. The class keeps no
 * state of its own.
 */
using Tidewater.Lua.Bridge;
using Tidewater.UI.Display;
using Tidewater.UI.Package;
using Tidewater.UI.Text;
using Tidewater.UI.Tween;
using Tidewater.UI.World;

namespace Tidewater.UI;

/// <summary>The toolkit's classes as the game's Lua screens see them, under "Tidewater.UI".</summary>
public static class UiExports
{
    /// <summary>A new export list holding only the UI classes.</summary>
    public static LuaExports Create() => AddTo(new LuaExports());

    /// <summary>Adds the UI classes to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports)
    {
        // Throws before the first Add, so a null list fails here with the parameter's name.
        ArgumentNullException.ThrowIfNull(exports);
        // The names are literals in one flat "Tidewater.UI." prefix, even for types from deeper
        // namespaces: UIStrings lives in Tidewater.UI.Text. Renaming or moving a C# type therefore
        // leaves its Lua name alone until the string is edited too. Static classes such as
        // UIStrings go through the typeof overload, because C# does not allow a static class as a
        // type argument.
        return exports
            .Add<GObject>("Tidewater.UI.GObject")
            .Add<GComponent>("Tidewater.UI.GComponent")
            .Add<GImage>("Tidewater.UI.GImage")
            .Add<GGraph>("Tidewater.UI.GGraph")
            .Add<GLoader>("Tidewater.UI.GLoader")
            .Add<GTextField>("Tidewater.UI.GTextField")
            .Add<GRichTextField>("Tidewater.UI.GRichTextField")
            .Add<GTextInput>("Tidewater.UI.GTextInput")
            .Add<GLabel>("Tidewater.UI.GLabel")
            .Add<GButton>("Tidewater.UI.GButton")
            .Add<GList>("Tidewater.UI.GList")
            .Add<GObjectPool>("Tidewater.UI.GObjectPool")
            .Add<GRoot>("Tidewater.UI.GRoot")
            .Add<Stage>("Tidewater.UI.Stage")
            .Add<EventContext>("Tidewater.UI.EventContext")
            .Add<EventListener>("Tidewater.UI.EventListener")
            .Add<InputEvent>("Tidewater.UI.InputEvent")
            .Add<UIPackage>("Tidewater.UI.UIPackage")
            .Add<PackageItem>("Tidewater.UI.PackageItem")
            .Add(typeof(UIObjectFactory), "Tidewater.UI.UIObjectFactory")
            .Add(typeof(UIConfig), "Tidewater.UI.UIConfig")
            .Add(typeof(UIStrings), "Tidewater.UI.UIStrings")
            .Add<UBBParser>("Tidewater.UI.UBBParser")
            .Add<Emoji>("Tidewater.UI.Emoji")
            .Add<NTexture>("Tidewater.UI.NTexture")
            .Add<GoWrapper>("Tidewater.UI.GoWrapper")
            .Add<UIPanel>("Tidewater.UI.UIPanel")
            .Add(typeof(GTween), "Tidewater.UI.GTween")
            .Add<GTweener>("Tidewater.UI.GTweener")
            .Add<Timers>("Tidewater.UI.Timers")
            .Add<FillType>("Tidewater.UI.FillType")
            .Add<AlignType>("Tidewater.UI.AlignType")
            .Add<VertAlignType>("Tidewater.UI.VertAlignType")
            .Add<AutoSizeType>("Tidewater.UI.AutoSizeType")
            .Add<ButtonMode>("Tidewater.UI.ButtonMode")
            .Add<ListLayoutType>("Tidewater.UI.ListLayoutType")
            .Add<ListSelectionMode>("Tidewater.UI.ListSelectionMode")
            .Add<ShapeType>("Tidewater.UI.ShapeType")
            .Add<BlendMode>("Tidewater.UI.BlendMode");
    }
}
