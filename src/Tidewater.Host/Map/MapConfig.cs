namespace Tidewater.Host.Map;

/// <summary>Default cell dimensions of the grid.</summary>
public class MapConfig
{
    public static int CellWidth = 1;
    public static int CellHeight = 1;
}
