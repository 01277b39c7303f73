using Tidewater.Host.Framework;

namespace Tidewater.Host.Net;

/// <summary>Drives the framework socket channel (registry name "NetworkManager").</summary>
public class NetworkManager : Manager
{
}
