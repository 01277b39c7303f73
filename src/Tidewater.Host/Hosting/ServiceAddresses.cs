namespace Tidewater.Host.Hosting;

/// <summary>
/// Where the client talks to, when not where the channel's deployment data says: the update base address,
/// the game server and the framework socket server. A null member keeps the channel's (or the scripts') own.
/// </summary>
public sealed record ServiceAddresses(string? UpdateUrl = null, HostEndpoint? GameServer = null, HostEndpoint? SocketServer = null)
{
    /// <summary>No overrides.</summary>
    public static ServiceAddresses None { get; } = new();

    /// <summary>These overrides, with the members <paramref name="other"/> sets taking precedence.</summary>
    public ServiceAddresses Over(ServiceAddresses? other) => other is null
        ? this
        : new ServiceAddresses(other.UpdateUrl ?? UpdateUrl, other.GameServer ?? GameServer, other.SocketServer ?? SocketServer);

    /// <summary>Checks an update base address: absolute http or https; false with the reason otherwise.</summary>
    public static bool IsValidUpdateUrl(string? text, out string error)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"\"{text}\" is not an http:// or https:// address";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            error = $"\"{text}\": an update base address has no query or fragment";
            return false;
        }
        error = "";
        return true;
    }
}
