namespace MallowDash.Platform;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Attack, decay, sustain level and release of a note, in seconds (sustain is a level 0..1). The
/// note's length covers attack, decay and the sustained part; the release rings on after it.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A short percussive blip: clicks, pickups.</summary>
    public static Envelope Pluck => new(0.004f, 0.08f, 0.25f, 0.06f);

    /// <summary>A soft held note: music pads, chords.</summary>
    public static Envelope Pad => new(0.04f, 0.12f, 0.7f, 0.15f);

    /// <summary>Full level at once and a tiny release so the edge does not click.</summary>
    public static Envelope Flat => new(0.002f, 0f, 1f, 0.01f);

    /// <summary>The level at time <paramref name="t"/> of a note held for <paramref name="held"/> seconds.</summary>
    public float Gain(float t, float held)
    {
        if (t < 0f) return 0f;
        float level = LevelWhileHeld(MathF.Min(t, held));
        if (t <= held) return level;
        return release <= 0f ? 0f : level * MathF.Max(0f, 1f - (t - held) / release);
    }

    private float LevelWhileHeld(float t)
    {
        if (attack > 0f && t < attack) return t / attack;
        t -= attack;
        if (decay > 0f && t < decay) return 1f + (sustain - 1f) * (t / decay);
        return sustain;
    }
}
