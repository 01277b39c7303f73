namespace Tidewater.Host.Core;

/// <summary>The platform SDK's placeholder class: no members besides its constructor.</summary>
public class PlatformSDK
{
}
