using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tidewater.Engine.Logging;

namespace Tidewater.Engine.Web;

/// <summary>
/// Public-key pins for HTTPS hosts of web requests. A host without a pin is checked the usual way. A host
/// with a pin is accepted only when its certificate's key matches the pin, whether or not an authority
/// vouches for it: this is how a self-signed development certificate is trusted without turning the check off.
/// </summary>
public static class CertificatePins
{
    private static readonly ConcurrentDictionary<string, string> s_pins = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Pins <paramref name="host"/> to <paramref name="pin"/> ("sha256/" + base64 of the key's SHA-256).</summary>
    public static void Set(string host, string pin)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentException.ThrowIfNullOrEmpty(pin);
        s_pins[host] = pin;
    }

    public static bool Remove(string host) => s_pins.TryRemove(host, out _);

    public static string? Get(string host) => s_pins.GetValueOrDefault(host);

    /// <summary>The pin of a certificate: "sha256/" + base64 of the SHA-256 of its subject public key info.</summary>
    public static string PinOf(X509Certificate2 certificate) =>
        "sha256/" + Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));

    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        string host = (sender as SslStream)?.TargetHostName ?? string.Empty;
        if (!s_pins.TryGetValue(host, out var pin))
            return errors == SslPolicyErrors.None;
        if (certificate is null)
            return false;
        using var cert = new X509Certificate2(certificate);
        if (string.Equals(PinOf(cert), pin, StringComparison.Ordinal))
            return true;
        Log.Warning("certificate of " + host + " does not match its pin: refused");
        return false;
    }
}
