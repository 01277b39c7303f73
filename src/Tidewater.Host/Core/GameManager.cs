using Tidewater.Host.Framework;

namespace Tidewater.Host.Core;

/// <summary>Drives the boot sequence (registry name "GameManager").</summary>
public class GameManager : Manager
{
}
