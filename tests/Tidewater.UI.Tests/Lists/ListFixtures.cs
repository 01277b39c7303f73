using System.Numerics;
using Tidewater.UI.Package;

namespace Tidewater.UI.Tests.Lists;

/// <summary>A package with a 180 × 20 line item (a background and a title) and counted item creation.</summary>
internal sealed class ListFixtures
{
    public const string Xml = """
        <package name="Chat" id="chat01">
          <component name="Line" size="180,20" extension="Label">
            <graph name="back" type="rect" size="180,20" fillColor="#203040"/>
            <text name="title" size="180,20" text="" fontSize="12" autoSize="none" singleLine="true" ellipsis="true"/>
          </component>
        </package>
        """;

    public int created;

    public ListFixtures()
    {
        UIPackage.AddPackage(Xml, _ => null);
        UIObjectBuilder.SetPackageItemExtension("ui://Chat/Line", () =>
        {
            created++;
            return new Label();
        });
    }

    /// <summary>A virtual list over the whole 200 × 100 screen whose items show "line N".</summary>
    public UIList VirtualList(UIRoot root, int count)
    {
        var list = new UIList { name = "chat", defaultItem = "ui://Chat/Line" };
        list.SetSize(200, 100);
        list.SetVirtual();
        list.itemRenderer = (i, item) => ((Label)item).title = "line " + i;
        list.numItems = count;
        root.AddChild(list);
        return list;
    }

    /// <summary>Drags the mouse (as the headless host's pointer does) through stage points, one frame per point.</summary>
    public static void Drag(UiFixture ui, params Vector2[] stagePoints)
    {
        ui.Input.MoveMouse(Screen(stagePoints[0]));
        ui.Input.MouseDown();
        ui.Frame();
        for (int i = 1; i < stagePoints.Length; i++)
        {
            ui.Input.MoveMouse(Screen(stagePoints[i]));
            ui.Frame();
        }
        ui.Input.MouseUp();
        ui.Frame();
    }

    public static Vector2 Screen(Vector2 stage) => new(stage.X, 100 - stage.Y);
}
