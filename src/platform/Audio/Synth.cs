namespace MallowDash.Platform;

/// <summary>
/// A small synthesizer for the game's sounds, rendered once at start-up into mono clips at 44.1 kHz.
/// Everything is deterministic: noise comes from its own seeded generator, never the game's, so
/// making sounds does not change a seeded run.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>A note of one frequency; the buffer includes the envelope's release tail.</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 0.5f) =>
        Chirp(frequency, frequency, seconds, wave, envelope, volume);

    /// <summary>A sweep from one frequency to another (exponential, so it sounds even), phase-continuous.</summary>
    public static float[] Chirp(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 0.5f)
    {
        var env = envelope ?? Envelope.Flat;
        seconds = MathF.Max(0f, seconds);
        int n = Frames(seconds + env.release);
        var output = new float[n];
        var noise = new NoiseSource(1);
        double phase = 0;
        float ratio = fromHz > 0f && toHz > 0f ? toHz / fromHz : 1f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float k = seconds <= 0f ? 1f : MathF.Min(1f, t / seconds);
            float f = ratio == 1f ? Maths.LerpUnclamped(fromHz, toHz, k) : fromHz * MathF.Pow(ratio, k);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            output[i] = Wave(wave, (float)phase, ref noise) * env.Gain(t, seconds) * volume;
        }
        return output;
    }

    /// <summary>A burst of noise; <paramref name="brightness"/> 1 is white, lower values are duller (one-pole low-pass).</summary>
    public static float[] Noise(float seconds, Envelope? envelope = null, float volume = 0.5f, float brightness = 1f, int seed = 1)
    {
        var env = envelope ?? Envelope.Flat;
        int n = Frames(seconds + env.release);
        var output = new float[n];
        var noise = new NoiseSource(seed);
        float a = Maths.Clamp(brightness, 0.01f, 1f);
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            y += a * (noise.Next() - y);
            output[i] = y * env.Gain(i / (float)SampleRate, seconds) * volume;
        }
        return output;
    }

    /// <summary>Several tones at once, their sum kept at <paramref name="volume"/>.</summary>
    public static float[] Chord(IReadOnlyList<float> frequencies, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 0.5f)
    {
        if (frequencies.Count == 0) return Silence(seconds);
        var parts = new float[frequencies.Count][];
        for (int i = 0; i < parts.Length; i++) parts[i] = Tone(frequencies[i], seconds, wave, envelope, volume / frequencies.Count);
        return Mix(parts);
    }

    public static float[] Silence(float seconds) => new float[Frames(seconds)];

    /// <summary>Adds buffers sample by sample; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = parts.Length == 0 ? 0 : parts.Max(p => p.Length);
        var output = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) output[i] += p[i];
        return output;
    }

    /// <summary>Plays buffers one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var output = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(output, at); at += p.Length; }
        return output;
    }

    /// <summary>Places a buffer after a gap of silence.</summary>
    public static float[] Delay(float[] samples, float seconds) => Concat(Silence(seconds), samples);

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.8f)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return samples;
        var output = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++) output[i] = samples[i] * peak / max;
        return output;
    }

    /// <summary>Clamps to [-1, 1] with a soft knee, so mixes never wrap around when converted to 16 bits.</summary>
    public static float[] SoftClip(float[] samples)
    {
        var output = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++) output[i] = MathF.Tanh(samples[i]);
        return output;
    }

    public static AudioClip ToClip(string name, float[] samples) => new(name, SoftClip(samples), SampleRate, 1);

    /// <summary>Frequency of a note name: "A4" is 440 Hz, "C#5", "Bb3". Throws on a name it cannot read.</summary>
    public static float NoteFrequency(string note)
    {
        if (!TryNoteFrequency(note, out float f)) throw new FormatException($"'{note}' is not a note like C4, F#5 or Bb3.");
        return f;
    }

    public static bool TryNoteFrequency(string note, out float frequency)
    {
        frequency = 0f;
        if (string.IsNullOrEmpty(note)) return false;
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => int.MinValue,
        };
        if (semitone == int.MinValue) return false;
        int i = 1;
        while (i < note.Length && (note[i] == '#' || note[i] == 'b'))
        {
            semitone += note[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            return false;
        frequency = 440f * MathF.Pow(2f, (semitone + (octave - 4) * 12) / 12f);
        return true;
    }

    internal static int Frames(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    internal static float Wave(Waveform wave, float phase, ref NoiseSource noise) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * 2f * MathF.PI),
        Waveform.Square => phase < 0.5f ? 0.7f : -0.7f,                      // squares sound louder: keep them level with sines
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        Waveform.Saw => (2f * phase - 1f) * 0.8f,
        _ => noise.Next(),
    };

    /// <summary>A tiny xorshift generator: fast, seedable, independent of the game's random numbers.</summary>
    internal struct NoiseSource(int seed)
    {
        private uint state = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }
}
