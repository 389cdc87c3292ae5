namespace MallowDash.Content.Audio;

/// <summary>
/// One looping tune per level theme, eight bars each, synthesized like every other sound: a warm
/// Chocolate stroll in F, a dreamy Sparkles waltz-less drift in A minor, a bouncy sunny Yellow in G
/// and a sweet Pink skip in D. Each has a lead, a pad of held chords and a round bass.
/// </summary>
internal static class ThemeTunes
{
    public static AudioClip Make(DesignType theme) => theme switch
    {
        DesignType.Sparkles => Render("Music Sparkles", 96f, Waveform.Sine,
            "A5 C6 E6 C6 B5 G5 E5:2 F5 A5 C6 A5 G5:3 -:1 A5 C6 E6 G6 F6 E6 D6:2 C6 B5 A5 G5 A5:3 -:1",
            "A3+C4+E4:4 E3+G3+B3:4 F3+A3+C4:4 G3+B3+D4:4 A3+C4+E4:4 D3+F3+A3:4 E3+G3+B3:4 A3+C4+E4:4",
            "A2:4 E2:4 F2:4 G2:4 A2:4 D3:4 E2:4 A2:4"),
        DesignType.Yellow => Render("Music Yellow", 132f, Waveform.Triangle,
            "G5:0.5 B5:0.5 D6 B5:0.5 G5:0.5 A5 B5:0.5 A5:0.5 G5 E5 D5 C6:0.5 B5:0.5 A5 C6:0.5 B5:0.5 A5 G5:2 D5:2 " +
            "G5:0.5 B5:0.5 D6 E6:0.5 D6:0.5 B5 C6:0.5 B5:0.5 A5 F#5 D5 E5:0.5 F#5:0.5 G5 A5 B5 G5:3 -:1",
            "G3+B3+D4:4 E3+G3+B3:4 C3+E3+G3:4 D3+F#3+A3:4 G3+B3+D4:4 C3+E3+G3:4 D3+F#3+A3:4 G3+B3+D4:4",
            "G2 D3 G2 D3 E2 B2 E2 B2 C3 G2 A2 E2 D3 A2 D3 A2 G2 D3 G2 D3 C3 G2 D3 A2 C3 G2 D3 A2 G2 D3 G2 -"),
        DesignType.Pink => Render("Music Pink", 116f, Waveform.Triangle,
            "D5 F#5:0.5 A5:0.5 D6 A5 B5:0.5 A5:0.5 F#5 E5 D5 E5 G5:0.5 B5:0.5 A5 G5 F#5:2 -:2 " +
            "D5 F#5:0.5 A5:0.5 B5 D6 C#6:0.5 B5:0.5 A5 G5 E5 F#5 E5:0.5 D5:0.5 E5 C#5 D5:3 -:1",
            "D3+F#3+A3:4 G3+B3+D4:4 E3+G3+B3:4 D3+F#3+A3:4 D3+F#3+A3:4 A3+C#4+E4:4 A3+C#4+E4:4 D3+F#3+A3:4",
            "D3:2 A2:2 G2:2 D3:2 E2:2 A2:2 D3:2 A2:2 D3:2 G2:2 A2:2 E2:2 D3:2 A2:2 D3:2 D3:2"),
        _ => Render("Music Chocolate", 108f, Waveform.Triangle,
            "F5 A5:0.5 C6:0.5 A5 F5 G5:0.5 A5:0.5 G5 E5 C5 D5 F5:0.5 A5:0.5 G5 F5 E5:2 -:2 " +
            "F5 A5:0.5 C6:0.5 D6 C6 A5:0.5 C6:0.5 A5 G5 F5 G5 A5:0.5 G5:0.5 E5 C5 F5:3 -:1",
            "F3+A3+C4:4 C3+E3+G3:4 D3+F3+A3:4 C3+E3+G3:4 F3+A3+C4:4 F3+A3+C4:4 C3+E3+G3:4 F3+A3+C4:4",
            "F2:2 C3:2 C3:2 G2:2 D3:2 A2:2 C3:2 C2:2 F2:2 C3:2 F2:2 C3:2 C3:2 G2:2 F2:2 F2:2"),
    };

    private static AudioClip Render(string name, float bpm, Waveform lead, string melody, string pad, string bass)
    {
        var tune = new SynthTune(bpm)
            .Voice(melody, lead, new Envelope(0.005f, 0.12f, 0.35f, 0.12f), 0.32f)
            .Voice(pad, Waveform.Sine, new Envelope(0.08f, 0.3f, 0.5f, 0.3f), 0.1f)
            .Voice(bass, Waveform.Sine, new Envelope(0.006f, 0.15f, 0.45f, 0.1f), 0.3f);
        var clip = tune.Render(name);
        return new AudioClip(name, Synth.Normalize((float[])clip.samples.Clone(), GameSounds.MusicPeak), Synth.SampleRate, 1);
    }
}
