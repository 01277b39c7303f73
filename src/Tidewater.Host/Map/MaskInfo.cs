namespace Tidewater.Host.Map;

/// <summary>One mask of the city map grid, registered by Lua through the game manager.</summary>
public class MaskInfo
{
    public readonly string cn_name;
    public readonly string name;
    public readonly string path;

    public MaskInfo(string cn_name, string name, string path)
    {
        this.cn_name = cn_name;
        this.name = name;
        this.path = path;
    }
}
