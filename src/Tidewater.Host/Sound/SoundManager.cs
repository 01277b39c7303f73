using System.Numerics;
using Tidewater.Engine.Application;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.UI.Package;
using Tidewater.UI;

namespace Tidewater.Host.Sound;

/// <summary>
/// Music, sound effects and UI sounds (registry name "SoundManager"). Music and 3D effect clips come from
/// bundles by bundle-asset URI and are cached under it; UI sounds are items of UI packages and play through
/// the UI stage. The music source's mixer gives the switchable channels: group 1 of its "Master" list is music.
/// </summary>
public class SoundManager : Manager
{
    public const string BackSoundKey = "Tidewater_BackSound";
    public const string SoundEffectKey = "Tidewater_SoundEffect";

    private static readonly string[] EffectParameters = ["ArmySound", "EffectSound", "OtherSound"];

    private readonly Dictionary<string, PackageItem> m_audioClipMap = new();
    private readonly Dictionary<string, AudioClip> sounds = new();
    private AudioSource? m_audioSource;
    private AudioMixerGroup[]? m_audioMixerGroups;

    /// <summary>The effect switch as last set by <see cref="SwtichEff"/>.</summary>
    public bool SoundEffectIsPlaying = true;

    /// <summary>The music source.</summary>
    public AudioSource? MainAudioSource => Source();

    /// <summary>The groups under "Master" of the music source's mixer, or null when it has no mixer group.</summary>
    public IReadOnlyList<AudioMixerGroup>? MixerGroups => m_audioMixerGroups;

    protected override void Awake()
    {
        base.Awake();
        Source();
    }

    /// <summary><see cref="SoundEffectIsPlaying"/>.</summary>
    public bool GetBattleSoundEffectIsPlaying() => SoundEffectIsPlaying;

    /// <summary>Caches a clip under a key when the key is new and the clip is there.</summary>
    public void Add(string key, AudioClip? value)
    {
        if (value is not null && !sounds.ContainsKey(key))
            sounds[key] = value;
    }

    /// <summary>The cached clip, or null.</summary>
    public AudioClip? Get(string key) => sounds.GetValueOrDefault(key);

    /// <summary>
    /// The clip at a bundle-asset URI: at once when cached, otherwise loaded from its bundle and cached. When
    /// the load yields no clip the callback is never called.
    /// </summary>
    public void LoadAudioClip(string path, Action<AudioClip>? func)
    {
        if (Get(path) is { } cached)
        {
            func?.Invoke(cached);
            return;
        }

        Util.ParseBundleAssetURI(path, out var bundle, out var asset);
        var loader = Managers.Bundles;
        if (loader is null)
        {
            Util.LogWarning("sound " + path + " not loaded: no resource manager");
            return;
        }

        loader.LoadAsset(bundle, [asset], AssetKind.AudioClip, objects =>
        {
            if (objects is { Length: > 0 } && objects[0] is AudioClip clip)
            {
                func?.Invoke(clip);
                Add(path, clip);
            }
            else
            {
                Util.LogWarning("sound " + path + " not found or not a clip");
            }
        });
    }

    /// <summary>Plays looped music from a bundle-asset URI; the same music keeps playing without a restart.</summary>
    public void PlayBacksound(string path, float delayTime)
    {
        var source = Source();
        if (source.Clip is { } current && path.Contains(current.Name, StringComparison.Ordinal))
            return;
        StopBacksound();
        LoadAudioClip(path, clip =>
        {
            if (!EngineObject.Live(source))
                return;
            SetOutputAudioMixer(SceneObject, GameAudioMixer.MusicChannel);
            source.Loop = true;
            source.Clip = clip;
            source.Play();
        });
    }

    /// <summary>Stops the music, clears its clip and collects memory.</summary>
    public void StopBacksound()
    {
        var source = Source();
        if (source.Clip is null)
            return;
        source.Stop();
        source.Clip = null;
        Util.ClearMemory();
    }

    /// <summary>True when music is set and its name occurs in <paramref name="path"/>.</summary>
    public bool IsBackSound(string path) => Source().Clip is { } clip && path.Contains(clip.Name, StringComparison.Ordinal);

    /// <summary>The stored music switch is 1.</summary>
    public bool CanPlayBackSound() => Preference(BackSoundKey) == 1;

    /// <summary>The stored effect switch is 1.</summary>
    public bool CanPlaySoundEffect() => Preference(SoundEffectKey) == 1;

    /// <summary>Plays a clip once at a world position when effects are allowed, on the effect channel.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect())
            return;
        var shot = AudioSource.PlayClipAtPoint(clip, position);
        if (shot is not null && m_audioMixerGroups is { Length: > GameAudioMixer.EffectChannel } groups)
            shot.OutputAudioMixerGroup = groups[GameAudioMixer.EffectChannel];
    }

    /// <summary>Plays a UI package sound once on the stage; returns its length in seconds, 0 when nothing played.</summary>
    public float PlaySoundByUI(string url, float volumeScale, bool reLoad)
    {
        if (reLoad)
            m_audioClipMap.Remove(url);
        if (!m_audioClipMap.TryGetValue(url, out var item))
        {
            var found = UIPackage.GetItemByURL(url);
            if (found is null || found.type != PackageItemType.Sound)
                return 0;
            m_audioClipMap[url] = item = found;
        }

        if (item.audioClip?.nativeClip is not { } clip || !clip.IsAlive)
            return 0;
        Stage.inst.PlayOneShotSound(clip, volumeScale);
        return clip.Length;
    }

    /// <summary>UI sounds cached now.</summary>
    internal int UiSoundCount => m_audioClipMap.Count;

    /// <summary>Forgets a UI sound.</summary>
    public void RemoveSoundByUI(string url) => m_audioClipMap.Remove(url);

    /// <summary>Stops the UI stage's audio source, if it has one.</summary>
    public void StopSoundByUI()
    {
        if (Stage.isCreated && Stage.inst.stageCamera.SceneObject.GetComponent<AudioSource>() is { } source)
            source.Stop();
    }

    /// <summary>Routes <paramref name="unit"/>'s audio source (added when missing) to group <paramref name="channel"/> of the "Master" list.</summary>
    public void SetOutputAudioMixer(SceneObject unit, int channel)
    {
        if (m_audioMixerGroups is not { } groups || unit is null)
            return;
        if (channel < 0 || channel >= groups.Length)
        {
            Util.LogWarning("mixer channel " + channel + " does not exist (" + groups.Length + " groups)");
            return;
        }

        var source = unit.GetComponent<AudioSource>() ?? unit.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = groups[channel];
    }

    /// <summary>Music volume 1 or 0; the music keeps playing.</summary>
    public void SwtichBGM(bool bState) => Source().Volume = bState ? 1 : 0;

    /// <summary>Sets the effect switch and the three effect channels to 0 dB or -80 dB.</summary>
    public void SwtichEff(bool bState)
    {
        SoundEffectIsPlaying = bState;
        if (m_audioMixerGroups is not { Length: > 0 } groups)
            return;
        var mixer = groups[0].AudioMixer;
        foreach (var name in EffectParameters)
            mixer.SetFloat(name, bState ? 0 : -80);
    }

    private static int Preference(string key) => AppServices.Current.Preferences.GetInt(key, 1);

    // The music source on this object: the one set up with the scene, or one added on the game's mixer.
    private AudioSource Source()
    {
        if (EngineObject.Live(m_audioSource))
            return m_audioSource!;
        m_audioSource = GetComponent<AudioSource>();
        if (m_audioSource is null)
        {
            m_audioSource = SceneObject.AddComponent<AudioSource>();
            m_audioSource.OutputAudioMixerGroup = GameAudioMixer.Create().Master;
        }

        m_audioMixerGroups = m_audioSource.OutputAudioMixerGroup is { } group ? group.AudioMixer.FindMatchingGroups(AudioMixer.MasterName) : null;
        return m_audioSource;
    }
}
