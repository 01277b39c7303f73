using System.Net.NetworkInformation;

namespace Tidewater.Engine.Application;

/// <summary>Works out reachability on a desktop from its network interfaces.</summary>
public static class ReachabilityProbe
{
    /// <summary>
    /// Any interface that is up and is not the loopback counts as a local-area connection; a desktop has no
    /// carrier network.
    /// </summary>
    public static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        return interfaces.Any(i => i.Status == OperationalStatus.Up && i.Type != NetworkInterfaceType.Loopback)
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
    }

    /// <summary>Reachability of this machine now; <see cref="NetworkReachability.NotReachable"/> when the interfaces cannot be listed.</summary>
    public static NetworkReachability Probe()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.OperationalStatus, n.NetworkInterfaceType)));
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        catch (PlatformNotSupportedException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
