/*
 * Checks the sound manager by what can be heard: the constructor swaps the static audio back-end
 * for an offline one, and Heard steps the game loop and measures the loudness of just the audio
 * rendered meanwhile. Clips are sine tones built in memory, so the expected level follows from the
 * amplitude, and fakes for bundles and Lua record loads and collections. Each test creates its
 * manager through Manager() after arranging the preferences, sources or bundles it needs. Dispose
 * undoes the static state, which would otherwise reach other tests.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Sound;
using Tidewater.UI.Package;

namespace Tidewater.Host.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Samples per second for both the offline back-end and the generated clips, so the two rates
    /// match.
    /// </summary>
    private const int Rate = 22050;
    private readonly HostScope _scope = new();
    private readonly FakeBundles _bundles = new();
    private readonly FakeLua _lua = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the back-end that was
    /// active before the swap, ready for Dispose to restore.
    /// </summary>
    private readonly IAudioBackend _oldBackend = AudioSystem.Backend;
    private readonly OfflineAudioBackend _out = new(Rate);
    private readonly SceneObject _host = new("GameManager");

    public SoundManagerTests()
    {
        AudioSystem.Backend = _out;
        _scope.Facade.AddManager(ManagerName.Resource, _bundles);
        _scope.Facade.AddManager(ManagerName.Lua, _lua);
        // Keys are the lower-cased path before the @ and the asset name with its own case:
        // "Sound/Music/music@city" is looked up as "sound/music/music" and "music@city".
        _bundles.Assets[("sound/music/music", "music@city")] = Clip("music@city", 1.0, 0.5f);
        _bundles.Assets[("sound/music/music", "music@sea")] = Clip("music@sea", 1.0, 0.4f);
        _bundles.Assets[("sound/effects/sfx", "sfx@horn")] = Clip("sfx@horn", 0.2, 0.7f);
        _bundles.Assets[("sound/effects/sfx", "sfx@notes")] = new Tidewater.Engine.Bundles.TextAsset("notes", [1, 2, 3]);
        // Three cases for UI addresses: an image item, a sound with a clip, and a sound whose file
        // resolver returns null.
        UIPackage.AddPackage(
            """
            <package name="Sfx" id="sfx01">
              <image name="logo" atlas="atlas0" rect="0,0,4,4"/>
              <sound name="click" file="click"/>
              <sound name="gone" file="gone"/>
            </package>
            """,
            _ => new Texture2D(4, 4) { Name = "atlas0" },
            file => file == "click" ? Clip("click", 0.1, 0.6f) : null);
    }

    public void Dispose()
    {
        UIPackage.RemoveAllPackages();
        // Restored before _out is disposed, so the static property does not point at a disposed
        // back-end.
        AudioSystem.Backend = _oldBackend;
        _out.Dispose();
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Builds a mono 16-bit PCM WAV holding a 441 Hz sine. At 22050 samples per second one period
    /// is 50 frames, so a one-second clip has exactly 441 periods and loops without a jump.
    /// Amplitude must stay within 0 to 1, or the cast to short overflows.
    /// </summary>
    private static AudioClip Clip(string name, double seconds, float amplitude)
    {
        int frames = (int)(seconds * Rate);
        // 44 header bytes, then two bytes per frame: one second takes 44 + 44100 = 44144 bytes.
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first eight bytes, the tag and this field itself.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        // Bytes per second: one channel of two-byte samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 2);
        for (int f = 0; f < frames; f++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * f), (short)(amplitude * 32767 * Math.Sin(2 * Math.PI * 441 * f / Rate)));
        return AudioClip.FromWav(b, name);
    }

    private SoundManager Manager() => _host.AddComponent<SoundManager>();

    /// <summary>
    /// Runs frames of 0.01 s and returns the RMS of that stretch alone, so earlier sound does not
    /// count. A full sine of amplitude A gives A / √2; silence within the stretch lowers the
    /// result.
    /// </summary>
    private double Heard(int frames)
    {
        double from = _out.RenderedSeconds;
        _scope.Loop.RunFrames(frames, 0.01);
        return _out.Rms(from, _out.RenderedSeconds);
    }

    [Fact]
    public void The_same_music_keeps_playing_and_other_music_replaces_it_after_a_collection()
    {
        var sound = Manager();
        sound.PlayBacksound("Sound/Music/music@city", 0);
        var source = sound.MainAudioSource!;
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        Assert.Same(sound.MixerGroups![GameAudioMixer.MusicChannel], source.OutputAudioMixerGroup);
        Assert.Equal("Master/Music", source.OutputAudioMixerGroup!.Path);
        Assert.Equal(0.5 / Math.Sqrt(2), Heard(150), 2); // looped past its one second
        // Taken after 1.5 s of playing, so a restart by the next call would show as a different
        // time.
        float time = source.Time;

        sound.PlayBacksound("Sound/Music/music@city?from=harbour", 0); // the clip's name occurs in the URI: no restart

        Assert.Single(_bundles.Loads);
        Assert.Equal(time, source.Time);
        Assert.Equal(0, _lua.Collections);

        // Holds the load back until Deliver, which makes the state in between visible: the old
        // clip is already dropped and Lua collected while the new clip is still on its way.
        _bundles.Deferred = true;
        sound.PlayBacksound("Sound/Music/music@sea", 0);
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, _lua.Collections);
        Assert.True(sound.IsBackSound("Sound/Music/music@sea") is false);

        _bundles.Deliver();
        Assert.Equal("music@sea", source.Clip!.Name);
        Assert.True(source.IsPlaying && source.Loop);
        Assert.True(sound.IsBackSound("Sound/Music/music@sea"));
        Assert.Equal(0.4 / Math.Sqrt(2), Heard(50), 2);
    }

    [Fact]
    public void Music_switched_off_keeps_playing_silently_and_stop_collects_memory()
    {
        var sound = Manager();
        sound.PlayBacksound("Sound/Music/music@city", 0);

        sound.SwtichBGM(false);
        Assert.Equal(0.0, Heard(20), 6);
        Assert.True(sound.MainAudioSource!.IsPlaying);
        sound.SwtichBGM(true);
        // Amplitude 0.5 gives about 0.35, so 0.3 leaves some margin.
        Assert.True(Heard(20) > 0.3);

        sound.StopBacksound();
        Assert.Null(sound.MainAudioSource!.Clip);
        Assert.Equal(1, _lua.Collections);
        Assert.Equal(0.0, Heard(20), 6);
        sound.StopBacksound(); // nothing set: nothing to collect
        Assert.Equal(1, _lua.Collections);
    }

    [Fact]
    public void With_effects_stored_off_3d_effects_are_silent_while_ui_sounds_still_play()
    {
        // Stored before the manager exists; the later change to 1 is made on the living manager
        // and must work without creating a new one.
        _scope.Services.Preferences.SetInt(SoundManager.SoundEffectKey, 0);
        var sound = Manager();
        Assert.False(sound.CanPlaySoundEffect());
        Assert.True(sound.CanPlayBackSound()); // unset: 1

        sound.Play(Clip("wave", 0.2, 0.8f), new Vector3(1, 2, 0));
        Assert.Equal(0.0, Heard(10), 6);

        // The return value is the clip's length in seconds, 0.1 for "click".
        Assert.Equal(0.1f, sound.PlaySoundByUI("ui://Sfx/click", 1f, false), 3);
        Assert.True(Heard(5) > 0.3);

        _scope.Services.Preferences.SetInt(SoundManager.SoundEffectKey, 1);
        sound.Play(Clip("wave", 0.2, 0.8f), new Vector3(1, 2, 0));
        Assert.True(Heard(10) > 0.4);
    }

    [Fact]
    public void Effects_switched_off_put_the_three_parameters_at_minus_80_and_silence_the_effect_channel()
    {
        var sound = Manager();
        var mixer = sound.MixerGroups![0].AudioMixer;
        var horn = (AudioClip)_bundles.Assets[("sound/effects/sfx", "sfx@horn")];

        sound.SwtichEff(false);

        Assert.False(sound.GetBattleSoundEffectIsPlaying());
        foreach (var name in new[] { "ArmySound", "EffectSound", "OtherSound" })
        {
            Assert.True(mixer.GetFloat(name, out var db));
            Assert.Equal(-80f, db);
        }

        sound.Play(horn, Vector3.Zero);
        // Six decimals ask for more than a single -80 dB cut: 0.7 / √2 × 0.0001 is about 0.00005
        // and would fail, so the output has to be real silence.
        Assert.Equal(0.0, Heard(10), 6);

        sound.SwtichEff(true);
        Assert.True(sound.GetBattleSoundEffectIsPlaying());
        // 0 dB is unity gain, so the horn returns at its own level, about 0.49.
        Assert.True(mixer.GetFloat("EffectSound", out var on) && on == 0f);
        sound.Play(horn, Vector3.Zero);
        Assert.True(Heard(10) > 0.4);
    }

    [Fact]
    public void Without_a_mixer_group_routing_and_the_mixer_part_of_the_switch_do_nothing()
    {
        // Has to precede Manager(), so that the manager finds a source without a mixer group and
        // leaves MixerGroups null.
        _host.AddComponent<AudioSource>(); // the scene's own source, on no mixer
        var sound = Manager();
        var unit = new SceneObject("unit");

        sound.SetOutputAudioMixer(unit, 1);
        sound.SwtichEff(false);

        Assert.Null(sound.MixerGroups);
        // Routing gives up before it adds a source to the object.
        Assert.Null(unit.GetComponent<AudioSource>());
        // The switch itself is still recorded, even with no mixer to set.
        Assert.False(sound.GetBattleSoundEffectIsPlaying());
    }

    [Fact]
    public void Routing_adds_a_source_and_a_channel_out_of_range_is_refused()
    {
        var sound = Manager();
        var unit = new SceneObject("unit");

        sound.SetOutputAudioMixer(unit, GameAudioMixer.ArmyChannel);
        // A channel without a group is only logged; nothing is thrown.
        sound.SetOutputAudioMixer(new SceneObject("other"), 9);

        Assert.Equal("Master/Effect/Army", unit.GetComponent<AudioSource>()!.OutputAudioMixerGroup!.Path);
        Assert.True(_log.Contains(LogLevel.Warning, "mixer channel 9 does not exist"));
    }

    [Theory]
    [InlineData("ui://Sfx/logo")] // an image item
    [InlineData("ui://Sfx/nothing")]
    [InlineData("ui://Nope/click")]
    public void A_ui_url_that_is_not_a_sound_plays_nothing_and_caches_nothing(string url)
    {
        var sound = Manager();

        Assert.Equal(0f, sound.PlaySoundByUI(url, 1f, false));

        // The cache takes sound items only, so an address that resolves to something else, or to
        // nothing, leaves no entry.
        Assert.Equal(0, sound.UiSoundCount);
        Assert.Equal(0.0, Heard(5), 6);
    }

    [Fact]
    public void A_ui_sound_whose_clip_is_missing_plays_nothing_and_stop_ends_ui_sounds()
    {
        var sound = Manager();
        Assert.Equal(0f, sound.PlaySoundByUI("ui://Sfx/gone", 1f, false));
        Assert.Equal(1, sound.UiSoundCount); // a sound item, cached, without a clip

        sound.PlaySoundByUI("ui://Sfx/click", 1f, true);
        Heard(2);
        // Only 0.02 s of the 0.1 s click has run, and the next check covers 0.05 s more, so the
        // silence comes from the stop and not from the clip's end.
        sound.StopSoundByUI();
        Assert.Equal(0.0, Heard(5), 6);
    }

    [Theory]
    [InlineData("Sound/Effects/sfx@missing", "not found or not a clip")]
    [InlineData("Sound/Effects/sfx@notes", "not found or not a clip")] // a text asset where a clip was expected
    public void A_missing_or_wrong_clip_never_calls_back_and_says_so(string uri, string message)
    {
        var sound = Manager();
        int calls = 0;

        sound.LoadAudioClip(uri, _ => calls++);
        sound.PlayBacksound(uri, 0);

        Assert.Equal(0, calls);
        // The failure is not cached as a clip either.
        Assert.Null(sound.Get(uri));
        Assert.False(sound.MainAudioSource!.IsPlaying);
        Assert.True(_log.Contains(LogLevel.Warning, message));
    }

    [Fact]
    public void Clips_are_cached_by_uri_once()
    {
        var sound = Manager();
        AudioClip? got = null;
        sound.LoadAudioClip("Sound/Effects/sfx@horn", c => got = c);
        sound.LoadAudioClip("Sound/Effects/sfx@horn", c => got = c);

        // The first load has already delivered when the second call comes, so that one is answered
        // from the cache and still calls back.
        Assert.Single(_bundles.Loads);
        Assert.Same(_bundles.Assets[("sound/effects/sfx", "sfx@horn")], got);
        // Adding under a URI already present keeps the first clip.
        sound.Add("Sound/Effects/sfx@horn", Clip("other", 0.1, 0.1f));
        Assert.Same(got, sound.Get("Sound/Effects/sfx@horn"));
    }
}
