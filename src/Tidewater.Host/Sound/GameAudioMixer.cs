using Tidewater.Engine.Audio;

namespace Tidewater.Host.Sound;

/// <summary>
/// The game's mixer: under "Master" the groups Music (channel 1), Effect (2) with Army (3) below it, and
/// Other (4); the exposed volumes "ArmySound", "EffectSound" and "OtherSound" in decibels.
/// </summary>
public static class GameAudioMixer
{
    public const int MusicChannel = 1;
    public const int EffectChannel = 2;
    public const int ArmyChannel = 3;
    public const int OtherChannel = 4;

    public static AudioMixer Create()
    {
        var mixer = new AudioMixer("GameMixer");
        mixer.AddGroup("Music");
        var effect = mixer.AddGroup("Effect");
        var army = mixer.AddGroup("Army", effect);
        var other = mixer.AddGroup("Other");
        mixer.ExposeVolume("ArmySound", army);
        mixer.ExposeVolume("EffectSound", effect);
        mixer.ExposeVolume("OtherSound", other);
        return mixer;
    }
}
