using Tidewater.Host.Framework;

namespace Tidewater.Host.Core;

/// <summary>Bridges the platform SDK (registry name "SDKManager").</summary>
public class SDKManager : Manager
{
    /// <summary>The platform's channel id (0 on the desktop unless set); selects the channel configuration.</summary>
    public static int currentChannel = 0;
}
