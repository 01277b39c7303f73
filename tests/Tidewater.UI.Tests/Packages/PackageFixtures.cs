using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.UI.Tests.Packages;

/// <summary>A small package: a red and a green atlas entry (the green one rotated), a button and a panel.</summary>
internal static class PackageFixtures
{
    public const string Xml = """
        <package name="Demo" id="demo01">
          <image name="red" id="img1" atlas="atlas0" rect="0,0,8,4"/>
          <image name="green" atlas="atlas0" rect="8,0,4,8" rotated="true" scale9grid="2,1,4,2"/>
          <image name="ghost" atlas="missing" rect="0,0,4,4"/>
          <sound name="click" file="click"/>
          <component name="Button" size="40,20" extension="Button" mode="check">
            <image name="bg" src="red" size="40,20"/>
            <text name="title" size="40,20" text="OK" fontSize="12" align="center"/>
          </component>
          <component name="Panel" size="100,50">
            <graph name="back" type="rect" size="100,50" fillColor="#0000ff"/>
            <image name="icon" src="red" xy="10,10" size="16,8"/>
            <component name="ok" src="Button" xy="50,20" title="Go"/>
            <loader name="pic" url="ui://Demo/green" xy="0,30" size="8,4"/>
            <text name="label" xy="60,40" text="plain" key="hello"/>
          </component>
          <component name="Loop" size="10,10"><component name="self" src="Loop"/></component>
        </package>
        """;

    /// <summary>A 16×8 atlas: red on the left half (x 0..7), green on the right (x 8..15), y from the top.</summary>
    public static Texture2D Atlas()
    {
        var t = new Texture2D(16, 8) { Name = "atlas0" };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, x < 8 ? Color.Red : Color.Green);
        t.Apply();
        return t;
    }

    public static UI.Package.UIPackage? Add() =>
        UI.Package.UIPackage.AddPackage(Xml, name => name == "atlas0" ? Atlas() : null);
}
