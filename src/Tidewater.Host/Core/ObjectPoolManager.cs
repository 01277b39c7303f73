using Tidewater.Host.Framework;

namespace Tidewater.Host.Core;

/// <summary>Named pools of scene objects (registry name "ObjectPoolManager").</summary>
public class ObjectPoolManager : Manager
{
}
