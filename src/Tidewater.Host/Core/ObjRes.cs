namespace Tidewater.Host.Core;

/// <summary>A named resource path that Lua registers with the game manager.</summary>
public class ObjRes
{
    public string Name;
    public string Path;

    public ObjRes(string name, string path)
    {
        Name = name;
        Path = path;
    }
}
