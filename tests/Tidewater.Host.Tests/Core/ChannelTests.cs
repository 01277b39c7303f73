/*
 * Checks how a platform channel id becomes a channel and a publisher, and which addresses,
 * languages and names the deployment data then gives. Most tests set SDKManager.currentChannel and
 * read the result through AppConst, whose answers follow that static value; the deployment data
 * tests go to DeploymentData directly. The current channel and the platform are shared state, so a
 * HostScope is opened for the test and disposed after it.
 */
using Tidewater.Host.Core;

namespace Tidewater.Host.Tests.Core;

public sealed class ChannelTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Ids 1 to 22 are release builds and 1001 to 1022 their test builds. Publisher n owns two
    /// neighbouring channels, 2n - 1 for the release and 2n for the test build: id 22 gives channel
    /// 43, id 1022 gives 44, both publisher 22. Ids just outside either range, such as 23, 1000 and
    /// 1023, fall back to channel 0 and publisher 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 3, 2)]
    [InlineData(22, 43, 22)]
    [InlineData(23, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(1000, 0, 0)]
    [InlineData(1001, 2, 1)]
    [InlineData(1022, 44, 22)]
    [InlineData(1023, 0, 0)]
    public void The_platform_channel_id_selects_channel_and_publisher(int platformId, int channel, int publisher)
    {
        SDKManager.currentChannel = platformId;

        Assert.Equal(channel, AppConst.Channel.Value);
        Assert.Equal(publisher, AppConst.UseVestraSdk);
    }

    /// <summary>
    /// No channel is set here, so the test also relies on a new HostScope leaving channel zero
    /// current.
    /// </summary>
    [Fact]
    public void Channel_zero_points_at_the_embedded_back_end()
    {
        Assert.Equal("http://127.0.0.1:6688/dev/update", AppConst.GetUpdateUrl);
        Assert.Equal("http://127.0.0.1:6688/backstage/sdk", AppConst.AccountServer);
        Assert.Equal("http://127.0.0.1:6688/backstage/sdk", AppConst.AccountBackServer);
        Assert.Equal("http://127.0.0.1:6688/backstage/sdk/file/add/dev", AppConst.UplaodUrl);
        Assert.Equal("", AppConst.PaymentAddr);
        Assert.Equal("en,cn,arb,tw,tr,de,fr,es,ru", AppConst.GetSupportLanguage);
        Assert.Equal("http://127.0.0.1:6688/", AppConst.WebUrl);
    }

    [Fact]
    public void A_release_and_its_test_build_share_languages_and_differ_in_update_folder()
    {
        SDKManager.currentChannel = 1;
        // The release values are read into locals before the switch, because AppConst answers for
        // whichever channel is current when it is asked.
        var releaseUrl = AppConst.GetUpdateUrl;
        var releaseLanguages = AppConst.GetSupportLanguage;
        var releaseName = AppConst.Channel.Name;

        SDKManager.currentChannel = 1001;

        Assert.Equal(releaseLanguages, AppConst.GetSupportLanguage);
        // The test build's folder is the release folder with "_test" appended, so ".../abc/update"
        // becomes ".../abc_test/update" on the same host.
        Assert.Equal(releaseUrl.Replace("/update", "_test/update", StringComparison.Ordinal), AppConst.GetUpdateUrl);
        Assert.NotEqual(releaseName, AppConst.Channel.Name);
    }

    [Fact]
    public void The_deployment_data_names_every_channel_once_with_lists_and_addresses_of_the_known_forms()
    {
        string[] lists = ["en,cn,arb,tw,tr,de,fr,es,ru", "en", "cn", "tw", "ru", "kor", "cn,tw", "ja,cn", "en,cn,tw", "en,tw,cn"];
        string[] defaults = ["en", "cn", "tw", "ja", "kor", "ru"];
        var data = DeploymentData.Current;
        var names = new HashSet<string>();
        int bareAccountHosts = 0;

        // Channel zero is left out because its local addresses do not fit these patterns; its name
        // is compared with the others after the loop.
        for (int c = 1; c < DeploymentData.ChannelCount; c++)
        {
            var config = data.For(new SDKConfig(c));
            Assert.True(names.Add(config.Name), config.Name);
            Assert.Contains(config.SupportLanguage, lists);
            Assert.Contains(config.DefaultLanguage, defaults);
            // Even channels are test builds, so their update folder must end in "_test". The odd
            // pattern has no underscore in its character class and therefore rejects such a
            // folder.
            Assert.Matches(c % 2 == 0 ? "^https?://[^/]+/[a-z0-9]+_test/update$" : "^https?://[^/]+/[a-z0-9]+/update$", config.UpdateUrl);
            Assert.Matches(@"^https?://[^/]+(/backstage/sdk)?$", config.AccountServer);
            bareAccountHosts += config.AccountServer.EndsWith("/backstage/sdk", StringComparison.Ordinal) ? 0 : 1;
            Assert.Matches(@"^https?://[^/]+/backstage/sdk$", config.AccountBackServer);
            Assert.Matches(@"^https?://[^/]+(/file/add/[a-z0-9_]+\.ashx|/backstage/sdk/file/add/[a-z0-9_]+)$", config.UplaodUrl);
            Assert.Matches(@"^(|https?://[^/]+/pay/google/[a-z0-9_]+_googleplay\.ashx)$", config.PaymentAndroid);
            Assert.Matches(@"^(|https?://[^/]+/pay/appstore/[a-z0-9_]+_appstore\.ashx)$", config.PaymentIos);
            foreach (var address in new[] { config.UpdateUrl, config.AccountServer, config.AccountBackServer, config.UplaodUrl, config.PaymentAndroid, config.PaymentIos })
            {
                // The payment patterns accept an empty address, which has no host to examine.
                if (address.Length == 0)
                    continue;
                var host = new Uri(address).Host;
                // Hosts must lie in the domains reserved for examples, so a real server's address
                // in the deployment data fails the test.
                Assert.True(host.EndsWith(".example", StringComparison.Ordinal) || host is "example.com" or "example.org" or "example.net"
                    || host.EndsWith(".example.com", StringComparison.Ordinal) || host.EndsWith(".example.org", StringComparison.Ordinal)
                    || host.EndsWith(".example.net", StringComparison.Ordinal), address);
            }

            // With a single supported language there is nothing else the default could be; a list
            // is not checked for containing its default.
            if (!config.SupportLanguage.Contains(','))
                Assert.Equal(config.SupportLanguage, config.DefaultLanguage);
        }

        Assert.Equal(2, bareAccountHosts); // one configuration, both its channels
        Assert.DoesNotContain(data.For(SDKConfig.Default).Name, names);
    }

    /// <summary>
    /// The inputs fail at different depths: an object without content, a root that is no object,
    /// and text that is no JSON. All must surface as InvalidDataException, not as the JSON reader's
    /// own exception.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("not json")]
    public void Malformed_deployment_data_is_refused_when_read(string json) =>
        Assert.Throws<InvalidDataException>(() => DeploymentData.Parse(json));

    [Fact]
    public void Deployment_data_without_every_publisher_is_refused()
    {
        var full = new StreamReader(typeof(DeploymentData).Assembly.GetManifestResourceStream("Tidewater.Host.Core.deployment.json")!).ReadToEnd();
        var doc = System.Text.Json.Nodes.JsonNode.Parse(full)!;
        // Starting from the complete embedded data leaves the removed entry as the one defect.
        // Publishers count from one and the array from zero, so index 21 is publisher 22.
        doc["publishers"]!.AsArray().RemoveAt(21);

        var e = Assert.Throws<InvalidDataException>(() => DeploymentData.Parse(doc.ToJsonString()));
        Assert.Contains("publisher 22 is missing", e.Message);
    }

    /// <summary>
    /// All rows use channel 1. The two mobile rows show that it has both payment addresses, so the
    /// empty result on Linux comes from the platform and not from missing data.
    /// </summary>
    [Theory]
    [InlineData(Tidewater.Engine.Application.RuntimePlatform.Android, "/pay/google/")]
    [InlineData(Tidewater.Engine.Application.RuntimePlatform.IPhonePlayer, "/pay/appstore/")]
    [InlineData(Tidewater.Engine.Application.RuntimePlatform.LinuxPlayer, null)]
    public void The_payment_address_depends_on_the_platform(Tidewater.Engine.Application.RuntimePlatform platform, string? path)
    {
        SDKManager.currentChannel = 1;
        _scope.Services.Platform = platform;

        if (path is null)
            Assert.Equal("", AppConst.PaymentAddr);
        else
            Assert.Contains(path, AppConst.PaymentAddr);
    }
}
