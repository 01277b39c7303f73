/*
 * Checks WAV and Ogg parsing errors, clip measures, mixer group lookup with decibel parameters,
 * and playback as tracked by a backend that makes no sound. Wav builds input bytes in memory for
 * the parsing tests, and Mixer builds the group tree that the mixer and playback tests share. The
 * playback test swaps the process-wide AudioSystem.Backend and moves time on by running loop
 * frames, so its expectations follow from frame counts times 0.1 s set against clip lengths.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Builds a PCM WAV with the plain 44-byte header and sample bytes left at zero; the tests here
    /// need only its structure.
    /// </summary>
    private static byte[] Wav(int frames, int channels, int rate, int bits = 16)
    {
        // One frame holds a sample for each channel: 2 channels at 16 bits make 4 bytes.
        int block = channels * bits / 8;
        var b = new byte[44 + frames * block];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the tag and the size field itself, hence 8 less than the whole.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format chunk is 16 bytes long, and the format tag 1 after it means integer PCM.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * block);
        return b;
    }

    /// <summary>
    /// Length is frames over rate, whatever the channel count: 11025 stereo frames at 44100 Hz last
    /// 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(22050, 1, 22050, 1.0f)]
    [InlineData(11025, 2, 44100, 0.25f)]
    public void A_wav_clip_knows_its_measures(int frames, int channels, int rate, float seconds)
    {
        var clip = AudioClip.FromWav(Wav(frames, channels, rate), "beep");
        Assert.Equal(("beep", frames, channels, rate), (clip.Name, clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(seconds, clip.Length, 5);
    }

    [Theory]
    [InlineData("wav", "not a WAV file")]
    [InlineData("wav-no-data", "no data chunk")]
    [InlineData("ogg", "not an Ogg file")]
    [InlineData("ogg-garbage", "not a readable Ogg Vorbis stream")]
    public void Bad_audio_bytes_are_a_clear_format_error(string kind, string message)
    {
        var e = Assert.Throws<FormatException>(() =>
        {
            switch (kind)
            {
                case "wav": AudioClip.FromWav([1, 2, 3], "x"); break;
                // Cutting at 36 drops the data tag and all after it, so the header still reads
                // well but no data chunk follows.
                case "wav-no-data": AudioClip.FromWav(Wav(10, 1, 8000)[..36], "x"); break;
                case "ogg": AudioClip.FromOgg(Wav(10, 1, 8000), "x"); break;
                // The right signature followed by zeros gets past the first check and fails only
                // in the Vorbis decoder, which gives a different message from the case above.
                default: AudioClip.FromOgg([.. "OggS"u8, .. new byte[60]], "x"); break;
            }
        });
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Army sits below Effect while the other groups hang directly under Master, so one tree can
    /// show both direct and inherited volume.
    /// </summary>
    private static (AudioMixer Mixer, AudioMixerGroup Music, AudioMixerGroup Effect) Mixer()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        var effect = mixer.AddGroup("Effect");
        var army = mixer.AddGroup("Army", effect);
        mixer.AddGroup("UI");
        mixer.ExposeVolume("ArmySound", army);
        mixer.ExposeVolume("EffectSound", effect);
        mixer.ExposeVolume("OtherSound", mixer.Master);
        return (mixer, music, effect);
    }

    [Fact]
    public void Mixer_groups_match_under_master_and_exposed_parameters_work_in_decibels()
    {
        var (mixer, music, effect) = Mixer();
        Assert.Equal(["Master", "Master/Music", "Master/Effect", "Master/Effect/Army", "Master/UI"],
            mixer.FindMatchingGroups("Master").Select(g => g.Path));
        Assert.Same(music, mixer.FindMatchingGroups("Master")[1]);
        // Army is found as well because its path runs through Effect. Parents come before their
        // children.
        Assert.Equal(["Master/Effect", "Master/Effect/Army"], mixer.FindMatchingGroups("Effect").Select(g => g.Path));

        Assert.True(mixer.SetFloat("EffectSound", -80));
        Assert.True(mixer.GetFloat("EffectSound", out var db));
        Assert.Equal(-80f, db);
        // By the decibel formula -80 would still give 0.0001; an exact 0 shows that this level is
        // treated as silence.
        Assert.Equal(0f, effect.EffectiveVolume);
        Assert.Equal(0f, effect.Children[0].EffectiveVolume); // silenced through its parent
        Assert.True(mixer.SetFloat("EffectSound", -6.0206f));
        // 10^(-6.0206 / 20) is 0.5, so the parameter sets amplitude and not power.
        Assert.Equal(0.5f, effect.EffectiveVolume, 3);
        Assert.False(mixer.SetFloat("Nope", 0));
        Assert.False(mixer.GetFloat("Nope", out _));
    }

    [Fact]
    public void The_silent_backend_tracks_playback_volume_and_clip_end()
    {
        var loop = new EngineLoop();
        var backend = new SilentAudioBackend();
        // The backend is static and outlives the test, so the old one is kept and put back in the
        // finally block even when an assertion fails.
        var old = AudioSystem.Backend;
        AudioSystem.Backend = backend;
        try
        {
            var (mixer, music, _) = Mixer();
            var source = new SceneObject("sound").AddComponent<AudioSource>();
            source.Clip = AudioClip.Create("bgm", 8000, 1, 8000); // 1 s
            source.OutputAudioMixerGroup = music;
            source.Volume = 0.5f;
            source.Play();
            Assert.True(source.IsPlaying);
            loop.RunFrames(9, 0.1);
            Assert.True(source.IsPlaying);
            Assert.Equal(0.9f, source.Time, 3);
            // Eleven frames make 1.1 s, past the end of the one-second clip, so a source that does
            // not loop stops by itself.
            loop.RunFrames(2, 0.1);
            Assert.False(source.IsPlaying);

            source.Loop = true;
            source.Play();
            mixer.SetFloat("OtherSound", -80); // the master parameter silences everything
            // 1.5 s is longer than the clip, so only looping keeps it playing; being silenced does
            // not end a voice.
            loop.RunFrames(15, 0.1);
            Assert.True(source.IsPlaying);
            Assert.Equal(0f, Assert.Single(backend.Voices).Volume);
            mixer.SetFloat("OtherSound", 0);
            source.Mute = true;
            Assert.Equal(0f, Assert.Single(backend.Voices).Volume);
            source.Mute = false;
            Assert.Equal(0.5f, Assert.Single(backend.Voices).Volume);

            var shot = AudioClip.Create("click", 800, 1, 8000); // 0.1 s
            // A one-shot gets a voice of its own beside the looping clip, and its scale multiplies
            // the source volume: 0.5 * 0.5 = 0.25.
            source.PlayOneShot(shot, 0.5f);
            Assert.Equal(2, backend.Voices.Count);
            Assert.Contains(backend.Voices, v => v.Clip == shot && Math.Abs(v.Volume - 0.25f) < 1e-5f);
            source.Stop();
            Assert.False(source.IsPlaying);

            var temp = AudioSource.PlayClipAtPoint(shot, new Vector3(1, 2, 3))!;
            Assert.Equal("One shot audio", temp.Name);
            // 0.3 s outlasts the 0.1 s clip, leaving frames for the temporary object to be
            // destroyed after its sound ends.
            loop.RunFrames(3, 0.1);
            Assert.False(temp.IsAlive); // gone once its clip ended
            Assert.Empty(backend.Voices);
        }
        finally { AudioSystem.Backend = old; }
    }
}
