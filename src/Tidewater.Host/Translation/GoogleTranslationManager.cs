using Tidewater.Host.Framework;

namespace Tidewater.Host.Translation;

/// <summary>Translates chat text (registry name "GoogleTranslation").</summary>
public class GoogleTranslationManager : Manager
{
}
