namespace Tidewater.Engine.Application;

/// <summary>How the device can reach the internet. The numbers are fixed because Lua sees them.</summary>
public enum NetworkReachability
{
    /// <summary>No usable network.</summary>
    NotReachable = 0,

    /// <summary>Through a mobile data network.</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Through Wi-Fi or a cable; what a desktop with any working interface reports.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
