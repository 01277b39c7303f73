using Tidewater.Host.Framework;

namespace Tidewater.Host.Resources;

/// <summary>Loads assets and object templates from resource bundles (registry name "ResourceManager").</summary>
public class ResourceManager : Manager
{
}
