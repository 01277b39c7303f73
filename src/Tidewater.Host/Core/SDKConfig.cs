namespace Tidewater.Host.Core;

/// <summary>
/// A channel configuration number, 0 to 44: 0 is the default configuration, 2n − 1 the release build and
/// 2n the test build of publisher n. The names come from the deployment data.
/// </summary>
public readonly record struct SDKConfig(int Value)
{
    /// <summary>The default configuration.</summary>
    public static readonly SDKConfig Default = new(0);

    /// <summary>The publisher of the pair this channel belongs to; 0 for the default configuration.</summary>
    public int Publisher => Value is >= 1 and <= DeploymentData.ChannelCount - 1 ? (Value + 1) / 2 : 0;

    /// <summary>True for the test build of a publisher.</summary>
    public bool IsTest => Value > 0 && Value % 2 == 0;

    /// <summary>The channel's name in the deployment data.</summary>
    public string Name => DeploymentData.Current.NameOf(this);

    public static explicit operator int(SDKConfig config) => config.Value;

    public override string ToString() => Name;
}
