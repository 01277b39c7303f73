/*
 * Renders scripted playback into memory at 22050 Hz and measures the samples, so that volume,
 * muting, looping and decoding are checked as sound and not just as state. The constructor
 * installs an OfflineAudioBackend as the process-wide backend and Dispose puts the old one back;
 * xUnit builds a new instance for each test case, so each starts with empty output. Tone makes the
 * WAV clips, loop frames advance the rendering, and Rms or Channel measures a window given in
 * seconds. Expected levels rest on a sine of amplitude A having an RMS of A / sqrt(2).
 */
using System.Buffers.Binary;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Audio;

public sealed class OfflineMixTests : IDisposable
{
    private const int Rate = 22050;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the backend that was in
    /// place before the test's own is installed.
    /// </summary>
    private readonly IAudioBackend _old = AudioSystem.Backend;
    private readonly OfflineAudioBackend _out = new(Rate);
    private readonly EngineLoop _loop = new();

    public OfflineMixTests() => AudioSystem.Backend = _out;

    public void Dispose()
    {
        // The old backend goes back first, so the static property never points at a disposed one.
        AudioSystem.Backend = _old;
        _out.Dispose();
    }

    /// <summary>A 16-bit WAV of <paramref name="seconds"/> of a sine (a square when <paramref name="square"/>) per channel amplitude.</summary>
    internal static byte[] Tone(double seconds, int rate, float[] amplitude, double hz = 441, bool square = false, int bits = 16)
    {
        // The cast drops a part frame: 0.01 s at 22050 Hz is 220.5 and gives 220 frames.
        int ch = amplitude.Length, frames = (int)(seconds * rate), step = bits / 8;
        var b = new byte[44 + frames * ch * step];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format tag 3 marks IEEE float samples, used here for 32 bits; the other widths are
        // integer PCM, tag 1.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)(bits == 32 ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)ch);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * ch * step);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(ch * step));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * ch * step);
        for (int f = 0; f < frames; f++)
        {
            // The phase comes from the frame index alone, so channels run in step and differ only
            // in amplitude.
            double w = Math.Sin(2 * Math.PI * hz * f / rate);
            if (square) w = w >= 0 ? 1 : -1;
            for (int c = 0; c < ch; c++)
            {
                var at = b.AsSpan(44 + (f * ch + c) * step);
                double v = w * amplitude[c];
                switch (bits)
                {
                    // 8-bit WAV samples are unsigned with silence at 128, unlike the wider signed
                    // formats. An amplitude of 0.5 gives 128 + 63.5, stored as 191.
                    case 8: at[0] = (byte)Math.Clamp(128 + v * 127, 0, 255); break;
                    case 16: BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Round(v * 32767)); break;
                    // There is no 24-bit integer type, so the low three bytes are written by hand,
                    // lowest first; two's complement keeps the sign.
                    case 24: int i = (int)Math.Round(v * 8388607); at[0] = (byte)i; at[1] = (byte)(i >> 8); at[2] = (byte)(i >> 16); break;
                    default: BinaryPrimitives.WriteSingleLittleEndian(at, (float)v); break;
                }
            }
        }

        return b;
    }

    /// <summary>
    /// RMS of one side of the output between two times. Samples are interleaved left and right, so
    /// frame f of a channel lies at 2 * f + channel. The window must not be empty and must already
    /// have been rendered.
    /// </summary>
    private double Channel(int channel, double from, double to)
    {
        double sum = 0;
        int a = (int)(from * Rate), z = (int)(to * Rate);
        for (int f = a; f < z; f++) sum += Math.Pow(_out.Output[2 * f + channel], 2);
        return Math.Sqrt(sum / (z - a));
    }

    [Fact]
    public void A_scripted_scene_mixes_music_and_effects_at_their_group_levels()
    {
        var mixer = new AudioMixer("scene");
        var music = mixer.AddGroup("Music");
        var effect = mixer.AddGroup("Effect");
        mixer.ExposeVolume("MusicVolume", music);
        mixer.ExposeVolume("EffectSound", effect);
        var bgm = new SceneObject("music").AddComponent<AudioSource>();
        bgm.OutputAudioMixerGroup = music;
        bgm.Clip = AudioClip.FromWav(Tone(0.5, 44100, [0.5f]), "bgm"); // resampled from 44.1 kHz
        bgm.Loop = true;
        var fx = new SceneObject("fx").AddComponent<AudioSource>();
        fx.OutputAudioMixerGroup = effect;
        var click = AudioClip.FromWav(Tone(0.1, 11025, [0.8f], square: true), "click");

        bgm.Play();
        _loop.RunFrames(100, 0.01); // 0-1 s: music at 0 dB, looping past its half-second clip
        mixer.SetFloat("MusicVolume", -80);
        _loop.RunFrames(50, 0.01); // 1-1.5 s: music silenced by its group
        fx.PlayOneShot(click);
        _loop.RunFrames(50, 0.01); // 1.5-2 s: a one-shot on the effect group
        mixer.SetFloat("MusicVolume", -6.0206f);
        _loop.RunFrames(50, 0.01); // 2-2.5 s: music at half amplitude

        Assert.Equal(2.5, _out.RenderedSeconds, 2);
        // The clip is a sine of amplitude 0.5 at full gain, so about 0.354 is expected. Measuring
        // up to 0.95 s also covers the loop point at 0.5 s.
        Assert.Equal(0.5 / Math.Sqrt(2), _out.Rms(0.05, 0.95), 2);
        Assert.Equal(0.0, _out.Rms(1.0, 1.5), 6); // -80 dB is silence, not just quiet
        // A square wave has an RMS equal to its amplitude, so 0.8 is not divided by sqrt(2). The
        // click lasts from 1.5 to 1.6 s and the window ends just before that.
        Assert.Equal(0.8, _out.Rms(1.5, 1.59), 1); // the click is heard alone
        Assert.Equal(0.0, _out.Rms(1.65, 2.0), 6); // and ends with its clip
        // -6.0206 dB halves the amplitude of 0.5 to 0.25. Any sound here also shows that the loop
        // went on running while its group was silent.
        Assert.Equal(0.25 / Math.Sqrt(2), _out.Rms(2.05, 2.45), 2);
        Assert.True(bgm.IsPlaying);
        // Only the looping music is left; the voice of the finished one-shot has been released.
        Assert.Equal(1, _out.VoiceCount);
    }

    [Fact]
    public void A_master_parameter_silences_every_group_below_and_mute_and_volume_apply()
    {
        var mixer = new AudioMixer("m");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("OtherSound", mixer.Master);
        var a = new SceneObject("a").AddComponent<AudioSource>();
        a.OutputAudioMixerGroup = music;
        a.Clip = AudioClip.FromWav(Tone(1, Rate, [0.6f]), "a");
        a.Volume = 0.5f;
        a.Loop = true;

        a.Play();
        _loop.RunFrames(20, 0.01);
        mixer.SetFloat("OtherSound", -80);
        _loop.RunFrames(20, 0.01);
        // The master returns to 0 dB before muting, so silence in the last stretch can only come
        // from Mute.
        mixer.SetFloat("OtherSound", 0);
        a.Mute = true;
        _loop.RunFrames(20, 0.01);

        // Clip amplitude 0.6 times source volume 0.5 gives 0.3. Each run of 20 frames covers 0.2
        // s, which sets the three windows.
        Assert.Equal(0.3 / Math.Sqrt(2), _out.Rms(0, 0.2), 2);
        Assert.Equal(0.0, _out.Rms(0.2, 0.4), 6);
        Assert.Equal(0.0, _out.Rms(0.4, 0.6), 6);
    }

    [Fact]
    public void Stereo_clips_keep_their_sides_and_mono_clips_sound_on_both()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = AudioClip.FromWav(Tone(1, Rate, [0.5f, 0f]), "left");
        s.Play();
        _loop.RunFrames(50, 0.01);
        // The first clip still has half a second left here, so equal sides afterwards also show
        // that playing the new clip replaced it.
        s.Clip = AudioClip.FromWav(Tone(1, Rate, [0.5f]), "mono");
        s.Play();
        _loop.RunFrames(50, 0.01);

        Assert.Equal(0.5 / Math.Sqrt(2), Channel(0, 0.0, 0.5), 2);
        Assert.Equal(0.0, Channel(1, 0.0, 0.5), 6);
        Assert.Equal(Channel(0, 0.5, 1.0), Channel(1, 0.5, 1.0), 6);
        // Two silent sides would be equal too, so this requires real sound: 0.5 / sqrt(2) is about
        // 0.354.
        Assert.True(Channel(1, 0.5, 1.0) > 0.3);
    }

    /// <summary>
    /// Eight bits get a wider tolerance because one step is about 1/127, or 0.008, far coarser than
    /// the other formats.
    /// </summary>
    [Theory]
    [InlineData(8, 0.02)]
    [InlineData(16, 0.001)]
    [InlineData(24, 0.001)]
    [InlineData(32, 0.001)]
    public void Wav_sample_formats_decode_to_the_same_sound(int bits, double tolerance)
    {
        var clip = AudioClip.FromWav(Tone(0.01, Rate, [0.5f], bits: bits), "t");
        using var stream = ClipStream.Open(clip, out var error)!;
        Assert.Null(error);
        var samples = new float[1000];
        int frames = stream.Read(samples);

        // The buffer has room for 1000 samples, so one read takes the whole mono clip and returns
        // its true length.
        Assert.Equal(220, frames);
        for (int f = 0; f < frames; f++)
            Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 441 * f / Rate), samples[f], tolerance);
        // At the end a read gives 0 and does not wrap around; only Rewind makes the samples
        // available again.
        Assert.Equal(0, stream.Read(samples));
        stream.Rewind();
        Assert.Equal(220, stream.Read(samples));
    }

    [Fact]
    public void A_clip_that_cannot_be_decoded_plays_nothing_and_says_why()
    {
        using var log = CapturingLogSink.Attach();
        var bytes = Tone(0.1, Rate, [0.5f]);
        // Offset 34 holds the bits per sample. Parsing the header still succeeds, so the failure
        // shows only when the clip is played, as a warning and not an exception.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 12); // 12-bit samples: no such decoder
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = AudioClip.FromWav(bytes, "odd");

        s.Play();
        _loop.RunFrames(10, 0.01);

        Assert.False(s.IsPlaying);
        Assert.True(log.Contains(LogLevel.Warning, "sound \"odd\" cannot be played"));
        Assert.Equal(0.0, _out.Rms(0, 0.1), 6);
    }

    [Fact]
    public void Stop_ends_the_one_shots_of_a_source_too()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        // The source has no clip of its own, so the one-shot is the only thing it plays.
        s.PlayOneShot(AudioClip.FromWav(Tone(1, Rate, [0.5f]), "long"));
        _loop.RunFrames(10, 0.01);
        Assert.Equal(1, s.PlayingOneShots);

        s.Stop();
        _loop.RunFrames(10, 0.01);

        Assert.Equal(0, s.PlayingOneShots);
        // The tone would last a full second, so silence from 0.1 s on is the work of Stop.
        Assert.Equal(0.0, _out.Rms(0.1, 0.2), 6);
    }
}
