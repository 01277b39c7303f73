/*
 * Boots a host with the embedded back-end and sends a translation through the static client, which
 * the DevBackEnd factory has already pointed at the local servers.
 */
using Parlevo;
using Tidewater.EndToEnd.Tests.Support;
using Tidewater.Host.Core;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Translation;

/// <summary>The embedded back-end's translation stand-ins, reached by the game's own client.</summary>
public sealed class TranslationServicesTests
{
    [Fact]
    public void The_keyed_route_reaches_the_embedded_stand_in_over_https_trusted_only_by_its_pin()
    {
        using var host = Start();
        host.RunUntil("the game entry runs", () => GameManager.initialize, 20);
        var services = DevBackEnd.Of(host).Translation;
        Assert.NotNull(services);
        // The factory's callback handed this pin to the client's static settings.
        Assert.Equal(services!.CertificatePin, GoogleTranslationSetting.CERTIFICATE_PINS["127.0.0.1"]);

        // Null means no answer yet; the callback fills it.
        List<string>? got = null;
        GoogleTranslationHelper.Trans(1, "", "fr", ["Yes", "Good luck"], (_, list) => got = list);
        host.RunUntil("the keyed route answers", () => got is not null, 10);

        Assert.Equal(["Oui", "Bonne chance"], got);
        // Both texts travel in a single request, with no retry.
        Assert.Single(services.Endpoints.Requests);
    }
}
