using Tidewater.Host.Framework;

namespace Tidewater.Host.Sound;

/// <summary>Music, sound effects and UI sounds (registry name "SoundManager").</summary>
public class SoundManager : Manager
{
}
