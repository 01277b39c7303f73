using System.Globalization;

namespace Tidewater.Host.Hosting;

/// <summary>A TCP service address, "HOST:PORT", as the command line and the host options give it.</summary>
/// <param name="Host">A host name or an IPv4 address (an IPv6 address goes in brackets: "[::1]:6690").</param>
/// <param name="Port">1 to 65535.</param>
public readonly record struct HostEndpoint(string Host, int Port)
{
    /// <summary>Reads "HOST:PORT"; false (with the reason in <paramref name="error"/>) for anything else.</summary>
    public static bool TryParse(string? text, out HostEndpoint endpoint, out string error)
    {
        endpoint = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "an address of the form HOST:PORT is needed";
            return false;
        }
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            error = $"\"{text}\" is not of the form HOST:PORT";
            return false;
        }
        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
            host = host[1..^1];
        else if (host.Contains(':'))
        {
            error = $"\"{text}\": an IPv6 address goes in brackets, [ADDRESS]:PORT";
            return false;
        }
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            error = $"\"{host}\" is not a host name or address";
            return false;
        }
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            error = $"the port of \"{text}\" must be a number from 1 to 65535";
            return false;
        }
        endpoint = new HostEndpoint(host, port);
        error = "";
        return true;
    }

    /// <summary>"HOST:PORT" (IPv6 hosts in brackets).</summary>
    public override string ToString() =>
        (Host.Contains(':') ? "[" + Host + "]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}
