/*
 * Turns a JSON recipe into the bytes of a WAV file. Render reads the sample rate, then lets Effect
 * compute the samples if the recipe has a "kind", or Music if it has none. Both fill a float
 * buffer, using Osc for their tones, and pass it through Normalise, so loudness is settled before
 * Wav rounds to 16 bits. Nothing is kept between calls: the noise state lives inside one Effect
 * call.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;

namespace Tidewater.Bundler;

/// <summary>
/// Renders a sound recipe (".sound.json") into a 16-bit mono WAV file. Music recipes give a tempo and
/// voices of note names, one step each ("-" holds silence); effect recipes name a kind ("click", "wave",
/// "engine", "horn", "fireworks") and a length. Noise comes from a fixed-seed generator, so the same recipe
/// always gives the same bytes.
/// </summary>
public static class SoundSynthesiser
{
    public static byte[] Render(byte[] recipe)
    {
        using var doc = JsonDocument.Parse(recipe, AssetImporter.JsonOptions);
        var r = doc.RootElement;
        int rate = r.TryGetProperty("rate", out var rt) ? rt.GetInt32() : 22050;
        if (rate is < 8000 or > 48000) throw new FormatException("sound recipe: rate must be 8000 to 48000");
        // "kind" wins over "tempo" and "voices" when a recipe has both. "seconds" and "seed" are
        // read for effects alone; the length of music follows from its notes.
        float[] samples = r.TryGetProperty("kind", out var k) ? Effect(k.GetString() ?? "", Seconds(r), rate, Seed(r)) : Music(r, rate);
        return Wav(samples, rate);
    }

    /// <summary>
    /// One second when absent. The upper limit also bounds the buffer: 120 s at 48000 is 5,760,000
    /// samples.
    /// </summary>
    private static double Seconds(JsonElement r)
    {
        double s = r.TryGetProperty("seconds", out var v) ? v.GetDouble() : 1;
        if (s is <= 0 or > 120) throw new FormatException("sound recipe: seconds must be above 0 and at most 120");
        return s;
    }

    private static uint Seed(JsonElement r) => r.TryGetProperty("seed", out var v) ? v.GetUInt32() : 1;

    private static float[] Music(JsonElement r, int rate)
    {
        double tempo = r.GetProperty("tempo").GetDouble();
        if (tempo is < 30 or > 300) throw new FormatException("sound recipe: tempo must be 30 to 300");
        // At tempo 120 a step lasts 60 / 120 / 2 = 0.25 s, or 5512.5 samples at 22050.
        double step = 60.0 / tempo / 2; // a step is an eighth note
        var voices = r.GetProperty("voices").EnumerateArray().ToList();
        // The longest voice sets the length of the piece, and shorter ones start over until it
        // ends: 4 notes against 16 steps play four times.
        int steps = voices.Max(v => Steps(v).Length);
        var output = new float[(int)(steps * step * rate)];
        foreach (var v in voices)
        {
            string wave = v.TryGetProperty("wave", out var w) ? w.GetString() ?? "sine" : "sine";
            float gain = v.TryGetProperty("gain", out var g) ? g.GetSingle() : 0.2f;
            var notes = Steps(v);
            for (int i = 0; i < steps; i++)
            {
                string note = notes[i % notes.Length];
                if (note == "-") continue;
                double hz = Frequency(note);
                // Each start is computed from i rather than by adding up rounded lengths, so the
                // voices don't drift from the beat: 5512.5 samples a step gives starts at 0, 5512
                // and 11025.
                int start = (int)(i * step * rate), length = (int)(step * rate);
                for (int n = 0; n < length && start + n < output.Length; n++)
                {
                    // Time restarts with each note, so a repeated note is struck again instead of
                    // being held.
                    double t = (double)n / rate;
                    double env = Math.Min(1, t / 0.01) * Math.Exp(-3 * t / step); // quick attack, decay over the step
                    // Adding mixes the voices. The sum may pass 1 here, since Normalise scales it
                    // afterwards.
                    output[start + n] += (float)(gain * env * Osc(wave, hz * t));
                }
            }
        }

        // Because the loudest sample ends at 0.8, "gain" sets the balance between voices, not the
        // overall volume.
        return Normalise(output, 0.8f);
    }

    private static string[] Steps(JsonElement voice) => voice.GetProperty("notes").GetString()!.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>"A4" = 440 Hz; sharps as "C#4".</summary>
    private static double Frequency(string note)
    {
        // Indexed by letter from A, but counted from C, because octave numbers change at C: B4 is
        // followed by C5.
        int[] semis = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C
        char letter = char.ToUpperInvariant(note[0]);
        if (letter is < 'A' or > 'G') throw new FormatException("sound recipe: bad note " + note);
        int semi = semis[letter - 'A'];
        int at = 1;
        // A sharp may run past the octave: B#4 gives 12 and comes out as C5. Flats have no case
        // here, so "Bb4" fails when "b4" is parsed as an octave.
        if (note.Length > 1 && note[1] == '#') { semi++; at = 2; }
        if (!int.TryParse(note.AsSpan(at), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException("sound recipe: bad note " + note);
        // MIDI numbering, where A4 is (4 + 1) * 12 + 9 = 69 and gives exactly 440 Hz; C4 is 60,
        // about 261.6 Hz.
        int midi = (octave + 1) * 12 + semi;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>
    /// The phase counts whole cycles, not radians, and only its fraction matters. An unknown wave
    /// name gives a sine, whereas an unknown effect kind throws.
    /// </summary>
    private static double Osc(string wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            "square" => p < 0.5 ? 0.6 : -0.6,
            "triangle" => 4 * Math.Abs(p - 0.5) - 1,
            "saw" => 2 * p - 1,
            _ => Math.Sin(2 * Math.PI * p),
        };
    }

    private static float[] Effect(string kind, double seconds, int rate, uint seed)
    {
        var o = new float[(int)(seconds * rate)];
        // Seeds 0 and 1 therefore sound the same.
        uint state = seed == 0 ? 1u : seed;
        float Noise()
        {
            // Relies on uint wrap-around. The upper 24 bits, divided by 2^23, give 0 to just under
            // 2, shifted to -1 to just under 1.
            state = state * 1664525u + 1013904223u;
            return (state >> 8) / 8388608f - 1f;
        }

        // Smoothed noise for "wave", moving 5% towards a new random value per sample. It and the
        // noise state carry over, so samples must be computed in order.
        double lp = 0;
        for (int n = 0; n < o.Length; n++)
        {
            double t = (double)n / rate, u = t / seconds;
            o[n] = kind switch
            {
                "click" => (float)(Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t * 60)),
                "wave" => (float)((lp += (Noise() - lp) * 0.05) * Math.Sin(Math.PI * u) * 4),
                "engine" => (float)(Osc("saw", (70 + 8 * Math.Sin(2 * Math.PI * 3 * t)) * t) * 0.5 + Osc("square", 35 * t) * 0.3),
                "horn" => (float)((Osc("saw", 220 * t) + Osc("saw", 277.2 * t)) * 0.35 * Math.Min(1, t / 0.05) * Math.Min(1, (seconds - t) / 0.1)),
                "fireworks" => (float)(Noise() * Burst(t, seconds)),
                _ => throw new FormatException("sound recipe: unknown kind \"" + kind + "\""),
            };
        }

        return Normalise(o, 0.9f);
    }

    // Three bangs, each a sharp attack with a crackling tail.
    private static double Burst(double t, double seconds)
    {
        double e = 0;
        for (int i = 0; i < 3; i++)
        {
            // Bangs start at 0, 0.3125 and 0.625 of the length, so a 3 s effect has them at 0,
            // 0.94 and 1.88 s and leaves the rest to the last tail.
            double start = seconds * i / 3.2;
            if (t >= start) e += Math.Exp(-(t - start) * 9);
        }

        // In a short effect the tails overlap and could add up to more than 1.
        return Math.Min(1, e);
    }

    /// <summary>
    /// Changes the array in place and returns the same one. Quiet sound is raised as well as loud
    /// sound lowered.
    /// </summary>
    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        // A recipe of rests alone has a maximum of 0 and stays silent instead of being divided by
        // zero.
        if (max > 0)
            for (int i = 0; i < s.Length; i++) s[i] = s[i] / max * peak;
        return s;
    }

    private static byte[] Wav(float[] samples, int rate)
    {
        var b = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the eight bytes of the tag and the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format block: 16 bytes long, PCM, one channel, the rate, bytes per second, bytes per
        // sample and bits per sample. Stereo or another depth would change several of these
        // together.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        // Clamping keeps the cast within the range of a short; a peak of 0.8 is stored as 26214.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return b;
    }
}
