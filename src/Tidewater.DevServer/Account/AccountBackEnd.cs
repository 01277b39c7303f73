using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tidewater.DevServer.Account;

/// <summary>
/// The account back-end's translation proxy: "{prefix}/sdk/translate" with the free endpoint's query,
/// answered by the offline translator in the free endpoint's shape. It stands in for the game company's
/// back-end, which would forward the request to a real translation service.
/// </summary>
public static class AccountBackEnd
{
    /// <summary>Where the dev deployment's account back-end address points below the web server.</summary>
    public const string Prefix = "/backstage/sdk";

    /// <summary>The handlers behind the routes mapped by <see cref="Map(IEndpointRouteBuilder)"/>.</summary>
    public static TranslationEndpoints Shared { get; } = new();

    /// <summary>Maps the proxy path onto <paramref name="app"/> with the shared handlers.</summary>
    public static IEndpointRouteBuilder Map(IEndpointRouteBuilder app) => Map(app, Shared);

    /// <summary>Maps the proxy path onto <paramref name="app"/>.</summary>
    public static IEndpointRouteBuilder Map(IEndpointRouteBuilder app, TranslationEndpoints endpoints, string prefix = Prefix)
    {
        app.MapGet(prefix + "/sdk/translate", (HttpContext c) => endpoints.FreeAsync(c));
        return app;
    }
}
