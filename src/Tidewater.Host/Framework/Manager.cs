namespace Tidewater.Host.Framework;

/// <summary>Base of every manager component on the host object.</summary>
public class Manager : Base
{
}
