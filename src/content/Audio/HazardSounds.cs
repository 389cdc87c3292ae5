namespace MallowDash.Content.Audio;

/// <summary>The sounds hazards make when they hit the character, synthesized once like the game's other sounds.</summary>
public static class HazardSounds
{
    private static readonly Lazy<AudioClip> thud = new(MakeThud);
    private static readonly Lazy<AudioClip> boing = new(MakeBoing);
    private static readonly Lazy<AudioClip> rumble = new(MakeRumble);
    private static readonly Lazy<AudioClip> swish = new(MakeSwish);

    /// <summary>A sliding block shoves the character: a soft sugary thud.</summary>
    public static AudioClip Thud => thud.Value;

    /// <summary>A bumper bounces the character back: a springy boing.</summary>
    public static AudioClip Boing => boing.Value;

    /// <summary>A rolling ball bowls the character over: a round rumble.</summary>
    public static AudioClip Rumble => rumble.Value;

    /// <summary>A pendulum or a spinning bar knocks the character: a swish.</summary>
    public static AudioClip Swish => swish.Value;

    public static IReadOnlyList<AudioClip> All => [Thud, Boing, Rumble, Swish];

    private static AudioClip MakeThud()
    {
        var body = Synth.Chirp(180f, 70f, 0.14f, Waveform.Sine, new Envelope(0.002f, 0.08f, 0.2f, 0.06f), 0.6f);
        var dust = Synth.Noise(0.08f, new Envelope(0.001f, 0.05f, 0.1f, 0.04f), 0.25f, brightness: 0.25f, seed: 21);
        return Clip("Thud", Synth.Mix(body, dust));
    }

    private static AudioClip MakeBoing()
    {
        var spring = Synth.Chirp(260f, 640f, 0.22f, Waveform.Triangle, new Envelope(0.003f, 0.1f, 0.4f, 0.12f), 0.5f);
        var wobble = Synth.Delay(Synth.Chirp(640f, 420f, 0.16f, Waveform.Sine, new Envelope(0.003f, 0.08f, 0.3f, 0.1f), 0.3f), 0.12f);
        return Clip("Boing", Synth.Mix(spring, wobble));
    }

    private static AudioClip MakeRumble()
    {
        var roll = Synth.Noise(0.3f, new Envelope(0.02f, 0.15f, 0.4f, 0.12f), 0.4f, brightness: 0.08f, seed: 33);
        var knock = Synth.Chirp(140f, 60f, 0.2f, Waveform.Sine, new Envelope(0.002f, 0.12f, 0.3f, 0.08f), 0.5f);
        return Clip("Rumble", Synth.Mix(roll, knock));
    }

    private static AudioClip MakeSwish()
    {
        var air = Synth.Noise(0.18f, new Envelope(0.04f, 0.08f, 0.3f, 0.08f), 0.4f, brightness: 0.5f, seed: 45);
        var knock = Synth.Chirp(330f, 160f, 0.08f, Waveform.Sine, new Envelope(0.002f, 0.05f, 0.2f, 0.04f), 0.35f);
        return Clip("Swish", Synth.Mix(air, Synth.Delay(knock, 0.06f)));
    }

    private static AudioClip Clip(string name, float[] samples) =>
        new(name, Synth.Normalize(samples, GameSounds.EffectPeak * 0.8f), Synth.SampleRate, 1);
}
