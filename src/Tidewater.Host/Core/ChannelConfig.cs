namespace Tidewater.Host.Core;

/// <summary>The deployment values of one channel, with the test instance's addresses already chosen for a test channel.</summary>
public sealed record ChannelConfig(
    string Name,
    string SupportLanguage,
    string DefaultLanguage,
    string UpdateUrl,
    string AccountServer,
    string AccountBackServer,
    string UplaodUrl,
    string PaymentAndroid,
    string PaymentIos);
