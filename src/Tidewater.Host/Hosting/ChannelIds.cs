using Tidewater.Host.Core;

namespace Tidewater.Host.Hosting;

/// <summary>
/// The command line names a channel number (0 to 44); the SDK bridge holds the platform's channel id, which the
/// build configuration maps back to the number. This is the inverse of that mapping.
/// </summary>
public static class ChannelIds
{
    /// <summary>Largest channel number.</summary>
    public const int MaxChannel = DeploymentData.ChannelCount - 1;

    /// <summary>The platform id of channel <paramref name="channel"/>: 0 for 0, n for the release channel 2n − 1, 1000 + n for the test channel 2n.</summary>
    public static int PlatformIdFor(int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channel, MaxChannel);
        if (channel == 0) return 0;
        return channel % 2 == 1 ? (channel + 1) / 2 : 1000 + channel / 2;
    }
}
