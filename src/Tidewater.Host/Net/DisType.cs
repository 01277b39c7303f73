namespace Tidewater.Host.Net;

/// <summary>Why the framework socket channel dropped.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
