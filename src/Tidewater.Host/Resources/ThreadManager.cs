using Tidewater.Host.Framework;

namespace Tidewater.Host.Resources;

/// <summary>Runs background download work (registry name "ThreadManager").</summary>
public class ThreadManager : Manager
{
}
