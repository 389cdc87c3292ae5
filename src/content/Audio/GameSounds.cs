namespace MallowDash.Content.Audio;

/// <summary>
/// Every sound of the game, synthesized from short recipes the first time it is asked for and then
/// kept. Bright and soft: sines and triangles with quick plucky envelopes, no harsh squares on top,
/// each clip normalised to a peak well below full scale so that overlapping one-shots stay clean.
/// <see cref="WarmUp"/> renders them all at once (the splash screen can call it so that no sound is
/// made in the middle of a race). Safe to use from any thread.
/// </summary>
public static class GameSounds
{
    /// <summary>The loudest sample of an effect clip; the music sits lower under the effects.</summary>
    public const float EffectPeak = 0.7f;
    public const float MusicPeak = 0.55f;

    private static readonly Lazy<AudioClip> pickup = new(MakePickup);
    private static readonly Lazy<AudioClip> coin = new(MakeCoin);
    private static readonly Lazy<AudioClip> brick = new(MakeBrick);
    private static readonly Lazy<AudioClip> success = new(MakeSuccess);
    private static readonly Lazy<AudioClip> fail = new(MakeFail);
    private static readonly Lazy<AudioClip> click = new(MakeClick);
    private static readonly Lazy<AudioClip> coinTick = new(MakeCoinTick);
    private static readonly Lazy<AudioClip> reward = new(MakeReward);
    private static readonly Lazy<AudioClip> music = new(MakeMusic);
    private static readonly Lazy<AudioClip> hop = new(MakeHop);
    private static readonly Lazy<AudioClip> hit = new(MakeHit);
    private static readonly Lazy<AudioClip> splash = new(MakeSplash);
    private static readonly Lazy<AudioClip>[] themeMusic =
        ThemeCatalog.All.Select(t => new Lazy<AudioClip>(() => ThemeTunes.Make(t))).ToArray();

    /// <summary>A piece joins or leaves the stack: a soft rising "bloop".</summary>
    public static AudioClip Pickup => pickup.Value;

    /// <summary>A coin picked up in a level: a bright two-note ding.</summary>
    public static AudioClip Coin => coin.Value;

    /// <summary>A bridge brick laid: a wooden tock with a clear note, played at a rising pitch in a run.</summary>
    public static AudioClip Brick => brick.Value;

    /// <summary>The level is won: a happy rising arpeggio landing on a chord.</summary>
    public static AudioClip Success => success.Value;

    /// <summary>The level is lost: a gentle falling "aww", never harsh.</summary>
    public static AudioClip Fail => fail.Value;

    /// <summary>A button press: a short soft pop.</summary>
    public static AudioClip ButtonClick => click.Value;

    /// <summary>One step of the coin counter: a tiny high blip (played pitched by the counter).</summary>
    public static AudioClip CoinTick => coinTick.Value;

    /// <summary>A daily reward or an unlock: a sparkling little fanfare.</summary>
    public static AudioClip Reward => reward.Value;

    /// <summary>The cheerful background tune; it loops without a seam.</summary>
    public static AudioClip Music => music.Value;

    /// <summary>A jump: a quick springy rise.</summary>
    public static AudioClip Hop => hop.Value;

    /// <summary>Knocked by a trap: a soft low thud with a wobble.</summary>
    public static AudioClip Hit => hit.Value;

    /// <summary>Into the water: a wet splash falling away.</summary>
    public static AudioClip Splash => splash.Value;

    /// <summary>The tune of a level theme (the menus play <see cref="Music"/>).</summary>
    public static AudioClip ThemeMusic(DesignType theme) => themeMusic[(int)theme is >= 0 and < 4 ? (int)theme : 0].Value;

    /// <summary>Every clip, by the name it carries (for tests and the sound gallery).</summary>
    public static IReadOnlyList<AudioClip> All =>
    [
        Pickup, Coin, Brick, Success, Fail, ButtonClick, CoinTick, Reward, Music, Hop, Hit, Splash,
        ThemeMusic(DesignType.Chocolate), ThemeMusic(DesignType.Sparkles), ThemeMusic(DesignType.Yellow), ThemeMusic(DesignType.Pink),
    ];

    private static AudioClip MakeHop()
    {
        var spring = Synth.Chirp(300f, 900f, 0.12f, Waveform.Sine, new Envelope(0.003f, 0.06f, 0.4f, 0.06f), 0.5f);
        var air = Synth.Chirp(900f, 1500f, 0.06f, Waveform.Triangle, new Envelope(0.002f, 0.03f, 0.2f, 0.04f), 0.12f);
        return Clip("Hop", Synth.Mix(spring, air), EffectPeak * 0.8f);
    }

    private static AudioClip MakeHit()
    {
        var thud = Synth.Chirp(180f, 70f, 0.16f, Waveform.Sine, new Envelope(0.002f, 0.08f, 0.3f, 0.08f), 0.6f);
        var wobble = Synth.Chirp(520f, 300f, 0.14f, Waveform.Triangle, new Envelope(0.002f, 0.06f, 0.25f, 0.07f), 0.2f);
        var knock = Synth.Noise(0.05f, new Envelope(0.001f, 0.03f, 0.1f, 0.03f), 0.3f, brightness: 0.2f, seed: 13);
        return Clip("Hit", Synth.Mix(thud, wobble, knock), EffectPeak);
    }

    private static AudioClip MakeSplash()
    {
        var wash = Synth.Noise(0.45f, new Envelope(0.005f, 0.15f, 0.35f, 0.25f), 0.5f, brightness: 0.45f, seed: 17);
        var plop = Synth.Chirp(600f, 160f, 0.12f, Waveform.Sine, new Envelope(0.002f, 0.06f, 0.3f, 0.05f), 0.45f);
        var drops = Synth.Delay(Synth.Chirp(1400f, 2200f, 0.05f, Waveform.Sine, new Envelope(0.002f, 0.02f, 0.2f, 0.03f), 0.15f), 0.18f);
        return Clip("Splash", Synth.Mix(plop, wash, drops), EffectPeak * 0.85f);
    }

    /// <summary>Renders every clip now.</summary>
    public static void WarmUp()
    {
        _ = All;
        _ = HazardSounds.All;
    }

    /// <summary>
    /// Renders every clip on worker threads: on one the clips each screen hands out as it is built
    /// (the menu tune and the button, reward and counter sounds), so a screen built at start-up does
    /// not wait for the rest; on another the short effects first and the other music last.
    /// </summary>
    public static void WarmUpInBackground()
    {
        ThreadPool.UnsafeQueueUserWorkItem(static _ => { _ = Music; _ = ButtonClick; _ = Reward; _ = CoinTick; }, null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => WarmUp(), null);
    }

    private static AudioClip MakePickup()
    {
        var body = Synth.Chirp(420f, 880f, 0.09f, Waveform.Sine, new Envelope(0.003f, 0.05f, 0.45f, 0.07f));
        var shine = Synth.Chirp(840f, 1760f, 0.07f, Waveform.Triangle, new Envelope(0.003f, 0.04f, 0.3f, 0.05f), 0.18f);
        return Clip("Pickup", Synth.Mix(body, shine), EffectPeak * 0.85f);
    }

    private static AudioClip MakeCoin()
    {
        var ding = new Envelope(0.002f, 0.12f, 0.35f, 0.25f);
        var first = Synth.Mix(Synth.Tone(Note("B5"), 0.07f, Waveform.Triangle, ding, 0.4f), Synth.Tone(Note("B6"), 0.07f, Waveform.Sine, ding, 0.12f));
        var second = Synth.Mix(Synth.Tone(Note("E6"), 0.22f, Waveform.Triangle, ding, 0.45f), Synth.Tone(Note("E7"), 0.22f, Waveform.Sine, ding, 0.1f));
        return Clip("Coin", Synth.Mix(first, Synth.Delay(second, 0.075f)), EffectPeak);
    }

    private static AudioClip MakeBrick()
    {
        // A marimba-like note over a short dull knock: pitched up in a run it still sounds like wood.
        var note = Synth.Mix(
            Synth.Tone(Note("G4"), 0.05f, Waveform.Sine, new Envelope(0.002f, 0.14f, 0.12f, 0.12f), 0.5f),
            Synth.Tone(Note("G4") * 4f, 0.03f, Waveform.Sine, new Envelope(0.001f, 0.04f, 0.05f, 0.04f), 0.12f));
        var knock = Synth.Noise(0.025f, new Envelope(0.001f, 0.02f, 0.1f, 0.02f), 0.25f, brightness: 0.18f, seed: 7);
        var thump = Synth.Chirp(220f, 110f, 0.05f, Waveform.Sine, new Envelope(0.001f, 0.04f, 0.2f, 0.03f), 0.3f);
        return Clip("Brick", Synth.Mix(note, knock, thump), EffectPeak * 0.9f);
    }

    private static AudioClip MakeSuccess()
    {
        var pluck = new Envelope(0.004f, 0.1f, 0.5f, 0.18f);
        string[] run = ["C5", "E5", "G5", "C6"];
        var parts = new List<float[]>();
        for (int i = 0; i < run.Length; i++)
            parts.Add(Synth.Delay(Synth.Tone(Note(run[i]), 0.12f, Waveform.Triangle, pluck, 0.4f), i * 0.11f));
        var chord = Synth.Chord([Note("C5"), Note("E5"), Note("G5"), Note("C6")], 0.7f, Waveform.Triangle, new Envelope(0.01f, 0.3f, 0.45f, 0.5f), 0.6f);
        var sparkle = Synth.Chord([Note("E6"), Note("G6")], 0.5f, Waveform.Sine, new Envelope(0.01f, 0.25f, 0.3f, 0.4f), 0.15f);
        parts.Add(Synth.Delay(chord, 0.46f));
        parts.Add(Synth.Delay(sparkle, 0.5f));
        return Clip("Success", Synth.Mix(parts.ToArray()), EffectPeak);
    }

    private static AudioClip MakeFail()
    {
        var soft = new Envelope(0.02f, 0.1f, 0.7f, 0.2f);
        var a = Synth.Chirp(Note("G4"), Note("F#4"), 0.28f, Waveform.Triangle, soft, 0.4f);
        var b = Synth.Chirp(Note("F#4"), Note("F4"), 0.28f, Waveform.Triangle, soft, 0.4f);
        var c = Synth.Chirp(Note("F4"), Note("D4"), 0.6f, Waveform.Triangle, new Envelope(0.02f, 0.2f, 0.6f, 0.35f), 0.42f);
        var tune = Synth.Mix(a, Synth.Delay(b, 0.32f), Synth.Delay(c, 0.64f));
        var under = Synth.Delay(Synth.Tone(Note("D3"), 0.6f, Waveform.Sine, new Envelope(0.03f, 0.2f, 0.6f, 0.35f), 0.25f), 0.64f);
        return Clip("Fail", Synth.Mix(tune, under), EffectPeak * 0.85f);
    }

    private static AudioClip MakeClick()
    {
        var pop = Synth.Chirp(900f, 1400f, 0.025f, Waveform.Sine, new Envelope(0.001f, 0.02f, 0.2f, 0.03f), 0.5f);
        var tap = Synth.Noise(0.01f, new Envelope(0.0005f, 0.008f, 0.1f, 0.01f), 0.12f, brightness: 0.35f, seed: 3);
        return Clip("ButtonClick", Synth.Mix(pop, tap), EffectPeak * 0.75f);
    }

    private static AudioClip MakeCoinTick()
    {
        var blip = Synth.Tone(Note("E6"), 0.02f, Waveform.Triangle, new Envelope(0.001f, 0.02f, 0.2f, 0.03f), 0.4f);
        return Clip("CoinTick", blip, EffectPeak * 0.6f);
    }

    private static AudioClip MakeReward()
    {
        var pluck = new Envelope(0.003f, 0.08f, 0.4f, 0.2f);
        string[] run = ["G5", "C6", "E6", "G6", "C7"];
        var parts = new List<float[]>();
        for (int i = 0; i < run.Length; i++)
            parts.Add(Synth.Delay(Synth.Tone(Note(run[i]), 0.08f, Waveform.Sine, pluck, 0.35f), i * 0.06f));
        parts.Add(Synth.Delay(Synth.Chord([Note("C6"), Note("E6"), Note("G6")], 0.4f, Waveform.Triangle, new Envelope(0.01f, 0.2f, 0.4f, 0.4f), 0.4f), 0.3f));
        return Clip("Reward", Synth.Mix(parts.ToArray()), EffectPeak);
    }

    // A bouncy tune in C major at 124 beats a minute, eight bars of four beats (about 15.5 s):
    // a plucked lead, an offbeat chord comp, a round bass and a soft shaker.
    private static AudioClip MakeMusic()
    {
        var tune = new SynthTune(124f)
            .Voice("E5:0.5 G5:0.5 C6 B5:0.5 G5:0.5 A5 G5:0.5 E5:0.5 F5:0.5 E5:0.5 D5:2 " +
                   "E5:0.5 G5:0.5 C6 D6:0.5 C6:0.5 B5 A5:0.5 B5:0.5 G5:3 " +
                   "A5:0.5 C6:0.5 F6 E6:0.5 C6:0.5 D6 C6:0.5 A5:0.5 G5:0.5 E5:0.5 D5:2 " +
                   "E5:0.5 F5:0.5 G5:0.5 A5:0.5 B5:0.5 D6:0.5 C6:3 -:2",
                Waveform.Triangle, new Envelope(0.005f, 0.12f, 0.35f, 0.12f), 0.32f)
            .Voice("-:0.5 C4+E4+G4:0.5 -:0.5 C4+E4+G4:0.5 -:0.5 A3+C4+E4:0.5 -:0.5 A3+C4+E4:0.5 " +
                   "-:0.5 F3+A3+C4:0.5 -:0.5 F3+A3+C4:0.5 -:0.5 G3+B3+D4:0.5 -:0.5 G3+B3+D4:0.5 " +
                   "-:0.5 C4+E4+G4:0.5 -:0.5 C4+E4+G4:0.5 -:0.5 A3+C4+E4:0.5 -:0.5 A3+C4+E4:0.5 " +
                   "-:0.5 F3+A3+C4:0.5 -:0.5 G3+B3+D4:0.5 -:0.5 C4+E4+G4:0.5 -:0.5 C4+E4+G4:0.5 " +
                   "-:0.5 F3+A3+C4:0.5 -:0.5 F3+A3+C4:0.5 -:0.5 C4+E4+G4:0.5 -:0.5 C4+E4+G4:0.5 " +
                   "-:0.5 D4+F4+A4:0.5 -:0.5 D4+F4+A4:0.5 -:0.5 G3+B3+D4:0.5 -:0.5 G3+B3+D4:0.5 " +
                   "-:0.5 F3+A3+C4:0.5 -:0.5 G3+B3+D4:0.5 -:0.5 E3+G3+C4:0.5 -:0.5 A3+C4+E4:0.5 " +
                   "-:0.5 F3+A3+C4:0.5 -:0.5 G3+B3+D4:0.5 -:0.5 C4+E4+G4:0.5 -:0.5 C4+E4+G4:0.5",
                Waveform.Sine, new Envelope(0.004f, 0.08f, 0.3f, 0.08f), 0.13f)
            .Voice("C3 G2 A2 E2 F2 C3 G2 D3 C3 G2 A2 E2 F2 G2 C3 C3 " +
                   "F2 C3 C3 G2 D3 A2 G2 D3 F2 G2 E2 A2 F2 G2 C3 G2",
                Waveform.Sine, new Envelope(0.006f, 0.15f, 0.45f, 0.1f), 0.3f);
        var rendered = tune.Render("Music");
        var samples = (float[])rendered.samples.Clone();
        AddShaker(samples, tune.SecondsPerBeat);
        return new AudioClip("Music", Synth.Normalize(samples, MusicPeak), Synth.SampleRate, 1);
    }

    // A soft shaker on every offbeat eighth, quieter on the beat: the loop's length is whole beats,
    // so the pattern wraps without a seam.
    private static void AddShaker(float[] samples, float secondsPerBeat)
    {
        var hit = Synth.Noise(0.02f, new Envelope(0.001f, 0.018f, 0.05f, 0.02f), 0.05f, brightness: 0.6f, seed: 11);
        int step = Math.Max(1, (int)MathF.Round(secondsPerBeat * 0.5f * Synth.SampleRate));
        for (int at = 0, k = 0; at < samples.Length; at += step, k++)
        {
            float gain = k % 2 == 1 ? 1f : 0.45f;
            for (int i = 0; i < hit.Length; i++) samples[(at + i) % samples.Length] += hit[i] * gain;
        }
    }

    private static float Note(string name) => Synth.NoteFrequency(name);

    private static AudioClip Clip(string name, float[] samples, float peak) =>
        new(name, Synth.Normalize(samples, peak), Synth.SampleRate, 1);
}
