using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tidewater.DevServer.Net;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Web;

namespace Tidewater.DevServer.Account;

/// <summary>
/// Stand-ins for the outside translation services, on loopback: over HTTPS the public free endpoint
/// ("/translate_a/single?client=gtx"), the keyed API v2 ("/language/translate/v2") and the public web
/// site's start page with its token key ("/"); over plain HTTP the site's token-signed route
/// ("/translate_a/single?client=t", refused unless "tk" is right) and the account back-end's proxy path.
/// The HTTPS certificate is self-signed, made at start; clients trust it through <see cref="CertificatePin"/>.
/// All answers come from the offline <see cref="PhraseTranslator"/>.
/// </summary>
public sealed class DevTranslationServices : IDisposable
{
    /// <summary>Plain HTTP port of the dev configuration.</summary>
    public const int DefaultHttpPort = 6692;

    /// <summary>HTTPS port of the dev configuration.</summary>
    public const int DefaultHttpsPort = 6693;

    private readonly WebApplication app;
    private readonly X509Certificate2 certificate;
    private bool disposed;

    private DevTranslationServices(WebApplication app, X509Certificate2 certificate, TranslationEndpoints endpoints)
    {
        this.app = app;
        this.certificate = certificate;
        Endpoints = endpoints;
        CertificatePin = CertificatePins.PinOf(certificate);
    }

    public TranslationEndpoints Endpoints { get; }

    /// <summary>"sha256/" + base64 of the SHA-256 of this run's certificate key.</summary>
    public string CertificatePin { get; }

    public int HttpPort { get; private set; }

    public int HttpsPort { get; private set; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string HttpAddress => "http://127.0.0.1:" + HttpPort;

    /// <summary>"https://127.0.0.1:port".</summary>
    public string HttpsAddress => "https://127.0.0.1:" + HttpsPort;

    /// <summary>Starts both listeners; port 0 picks a free one. <paramref name="certificate"/> replaces the generated one (tests).</summary>
    /// <exception cref="System.Net.Sockets.SocketException">A port is taken.</exception>
    public static DevTranslationServices Start(int httpPort = DefaultHttpPort, int httpsPort = DefaultHttpsPort, TranslationEndpoints? endpoints = null, X509Certificate2? certificate = null)
    {
        var http = LoopbackSocket.Listen(httpPort);
        System.Net.Sockets.Socket https;
        try
        {
            https = LoopbackSocket.Listen(httpsPort);
        }
        catch
        {
            http.Dispose();
            throw;
        }
        return Start(http, https, endpoints, certificate);
    }

    /// <summary>
    /// Starts on two sockets that already listen (taken over: closed when the services stop, or at once when they
    /// cannot start). <paramref name="beforeServing"/> sees the services (their addresses and certificate pin) before
    /// the first connection is accepted, so a client it configures never meets a certificate it cannot check.
    /// </summary>
    public static DevTranslationServices Start(System.Net.Sockets.Socket http, System.Net.Sockets.Socket https, TranslationEndpoints? endpoints = null, X509Certificate2? certificate = null,
        Action<DevTranslationServices>? beforeServing = null)
    {
        try
        {
            endpoints ??= new TranslationEndpoints();
            certificate ??= CreateCertificate();
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            var tls = certificate;
            LoopbackSocket.UseListening(builder.WebHost, http, https, l => l.UseHttps(tls));
            var app = builder.Build();
            var services = new DevTranslationServices(app, certificate, endpoints)
            {
                HttpPort = LoopbackSocket.PortOf(http),
                HttpsPort = LoopbackSocket.PortOf(https),
            };

            app.MapGet("/", (HttpContext c) => c.Request.IsHttps ? endpoints.StartPageAsync(c) : NotFound(c));
            app.MapGet("/translate_a/single", (HttpContext c) => (c.Request.IsHttps, c.Request.Query["client"].ToString()) switch
            {
                (true, "gtx") => endpoints.FreeAsync(c),
                (false, "t") => endpoints.SignedAsync(c),
                _ => NotFound(c),
            });
            app.MapGet("/language/translate/v2", (HttpContext c) => c.Request.IsHttps ? endpoints.KeyedAsync(c) : NotFound(c));
            AccountBackEnd.Map(app, endpoints);

            beforeServing?.Invoke(services);
            app.StartAsync().GetAwaiter().GetResult();
            Log.Info("dev translation services on " + services.HttpAddress + " and " + services.HttpsAddress + " (certificate pin " + services.CertificatePin + ")");
            return services;
        }
        catch
        {
            http.Dispose();
            https.Dispose();
            throw;
        }
    }

    /// <summary>A self-signed server certificate for 127.0.0.1 and localhost with a fresh key, valid for a week.</summary>
    public static X509Certificate2 CreateCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Tidewater dev back-end", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(7));
        // Reloaded from PKCS#12 so the TLS layer gets a key it can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        using var now = new CancellationTokenSource();
        now.Cancel();
        try
        {
            app.StopAsync(now.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }

        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        certificate.Dispose();
    }

    private static Task NotFound(HttpContext c)
    {
        c.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }
}
