using Tidewater.Host.Core;

namespace Tidewater.Host.Tests.Core;

public sealed class AccountBackServerTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose()
    {
        AppConst.SetServiceAddresses(null, null, null);
        _scope.Dispose();
    }

    [Theory]
    // the dev back-end on free ports serves updates and the account back-end from one origin
    [InlineData(0, "http://127.0.0.1:40123/dev/update", "http://127.0.0.1:40123/backstage/sdk")]
    [InlineData(0, null, "http://127.0.0.1:6688/backstage/sdk")]
    [InlineData(0, "not an address", "http://127.0.0.1:6688/backstage/sdk")]
    // a release channel's account back-end is elsewhere than its updates: a started update address leaves it
    [InlineData(1, "http://127.0.0.1:40123/dev/update", "https://backstage-global.example.org/backstage/sdk")]
    public void The_account_back_end_moves_with_a_started_update_address_only_when_it_shared_the_channels_origin(int channel, string? updateUrl, string expected)
    {
        SDKManager.currentChannel = channel;
        AppConst.SetServiceAddresses(updateUrl, null, null);

        Assert.Equal(expected, AppConst.AccountBackServer);
    }
}
