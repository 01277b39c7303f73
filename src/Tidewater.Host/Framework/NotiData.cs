namespace Tidewater.Host.Framework;

/// <summary>An event reported by the background worker: its name and one parameter.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
