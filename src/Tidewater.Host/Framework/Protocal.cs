namespace Tidewater.Host.Framework;

/// <summary>Connection event keys of the framework socket channel.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}
