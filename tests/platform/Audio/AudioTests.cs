/*
 * Checks audio sources on an engine whose output records events, and the synthesiser that makes
 * the clips. The source tests drive AudioSource components, step the host to let time pass, and
 * compare what was recorded. The synth tests need no engine: they work on the samples and measure
 * pitch and level with Goertzel. Clip joins the two halves by turning a synthesised tone into a
 * clip, so the tests need no audio files.
 */
namespace MallowDash.Platform.Tests.Audio;

public class AudioTests
{
    private static AudioClip Clip(string name, float seconds) => Synth.ToClip(name, Synth.Tone(440f, seconds));

    [Fact]
    public void One_shots_are_recorded_with_pitch_volume_and_time()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var output = (RecordingAudioOutput)host.Engine.AudioOutput;
        var source = new GameObject("bricks").AddComponent<AudioSource>();
        var brick = Clip("brick", 0.1f);
        // Moves the frame count off zero first, so the shots must carry the engine's own count: 3,
        // 4 and 5, one step apart.
        host.Step(3);
        for (int i = 0; i < 3; i++)
        {
            source.pitch = 1f + 0.1f * i;        // bricks laid in a run rise in pitch
            source.PlayOneShot(brick, 0.5f);
            host.Step();
        }
        var shots = output.OneShots.ToList();
        // Rounded because 1f + 0.1f * i is float arithmetic and can miss 1.1 or 1.2 by a last bit.
        Assert.Equal([1f, 1.1f, 1.2f], shots.Select(s => MathF.Round(s.pitch, 3)));
        Assert.All(shots, s => Assert.Equal(("brick", "bricks", 0.5f), (s.clipName, s.sourceName, s.volume)));
        Assert.Equal([3, 4, 5], shots.Select(s => s.frame));
        Assert.True(shots[1].time > shots[0].time);
        // Changing the pitch of a source with no main voice records no pitch event; one-shots never count as its playing.
        Assert.Equal(0, output.Count(AudioEventKind.Pitch));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Main_voice_starts_ends_loops_stops_and_follows_changes()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var output = (RecordingAudioOutput)host.Engine.AudioOutput;
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        source.clip = Clip("jingle", 0.5f);
        source.pitch = 2f;                        // twice as fast: over in a quarter second
        source.Play();
        Assert.True(source.isPlaying);
        // The quarter second must end between the tenth and the twentieth step, so these counts
        // depend on the host's default step length.
        host.Step(10);
        Assert.True(source.isPlaying);
        host.Step(10);
        Assert.False(source.isPlaying);

        source.clip = Clip("theme", 0.5f);
        source.loop = true;
        source.Play();
        // The pitch is still 2, so one pass takes 0.25 s. Twenty steps outlasted one pass above,
        // so 120 cover about six or more.
        host.Step(120);
        Assert.True(source.isPlaying);
        source.volume = 0.25f;
        source.mute = true;
        go.SetActive(false);                       // a deactivated source falls silent
        Assert.False(source.isPlaying);

        var kinds = output.events.Select(e => (e.kind, e.clipName, MathF.Round(e.volume, 2))).ToList();
        // A clip that runs out by itself records nothing, so the jingle has no Stop, and the
        // loop's repeats add no Play. Muting appears as a Volume event of 0, while the Stop
        // carries 0.25, the source's own setting in spite of the mute.
        Assert.Equal([
            (AudioEventKind.Play, "jingle", 1f),
            (AudioEventKind.Play, "theme", 1f),
            (AudioEventKind.Volume, "theme", 0.25f),
            (AudioEventKind.Volume, "theme", 0f),
            (AudioEventKind.Stop, "theme", 0.25f),
        ], kinds);
        Assert.True(output.events[1].loop);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var output = (RecordingAudioOutput)host.Engine.AudioOutput;
        var clip = Clip("ambience", 1f);
        // The clip and the flag are set after AddComponent, so the source must not wake before the
        // delegate has finished. Build provides that delay.
        EngineHost.Build(() =>
        {
            var s = new GameObject("ambience").AddComponent<AudioSource>();
            s.clip = clip;
            s.playOnAwake = true;
        });
        Assert.Equal(1, output.Count(AudioEventKind.Play, "ambience"));
    }

    /// <summary>
    /// Each semitone multiplies the frequency by 2^(1/12), counted from A4 = 440 Hz. C4 lies nine
    /// semitones lower: 440 * 2^(-9/12) = 261.626.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("C#5", 554.365f)]
    [InlineData("Bb3", 233.082f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz) =>
        Assert.Equal(hz, Synth.NoteFrequency(note), 0.01f);

    [Fact]
    public void Synth_renders_the_asked_pitch_length_and_level()
    {
        var tone = Synth.Tone(440f, 0.5f, Waveform.Sine, Envelope.Flat, volume: 0.5f);
        Assert.Equal(0.51f, tone.Length / (float)Synth.SampleRate, 2);          // plus the release tail
        // The window skips the onset. At 44,100 samples a second, 8820 samples hold 88 whole
        // cycles of 440 Hz and 132 of 660 Hz, so a pure tone reads near zero at the other pitch.
        Assert.Equal(0.5f, Goertzel(tone.AsSpan(2205, 8820), 440f), 2);
        Assert.True(Goertzel(tone.AsSpan(2205, 8820), 660f) < 0.02f);

        var chirp = Synth.Chirp(400f, 800f, 1f, Waveform.Sine, Envelope.Flat, 0.5f);
        // The pitch keeps moving, so the window is short and the bound loose; 403 and 794 Hz lie
        // just inside the two ends of the sweep.
        Assert.True(Goertzel(chirp.AsSpan(0, 1000), 403f) > 0.3f);
        Assert.True(Goertzel(chirp.AsSpan(43100, 1000), 794f) > 0.3f);   // near the end it has reached 800 Hz

        var chord = Synth.Chord([Synth.NoteFrequency("C5"), Synth.NoteFrequency("E5"), Synth.NoteFrequency("G5")], 0.5f);
        // The three notes together must stay within 0.5, so each gets only part of the level;
        // hence the low bound of 0.1.
        Assert.All(new[] { "C5", "E5", "G5" }, n => Assert.True(Goertzel(chord.AsSpan(4410, 8820), Synth.NoteFrequency(n)) > 0.1f));
        Assert.All(chord, s => Assert.InRange(s, -0.5001f, 0.5001f));

        var noise = Synth.Noise(0.2f, Envelope.Pluck, 0.5f, seed: 3);
        Assert.Equal(noise, Synth.Noise(0.2f, Envelope.Pluck, 0.5f, seed: 3));   // same recipe, same sound
        // Two silent results would be equal as well, so this makes sure there is sound.
        Assert.Contains(noise, s => MathF.Abs(s) > 0.1f);
    }

    [Fact]
    public void Looping_tune_has_the_length_of_its_beats_and_no_seam()
    {
        // A note lasts one beat unless a colon gives another length, and + sounds notes together.
        // The voices add up to 6 + 2 and 4 + 2 + 2 beats, so both end at beat 8.
        var tune = new SynthTune(120f)
            .Voice("C5 E5 G5 E5 F5 A5 G5:2", Waveform.Triangle, Envelope.Pluck, 0.3f)
            .Voice("C3+G3:4 F3+C4:2 G3:2", Waveform.Sine, Envelope.Pad, 0.2f);
        var clip = tune.Render("menu theme");
        Assert.Equal(8, tune.beats);
        Assert.Equal(4f, clip.length, 3);                                        // 8 beats at 120 bpm
        // The last note's release wraps round: the loop point is no cliff from sound to silence.
        Assert.True(MathF.Abs(clip.samples[^1] - clip.samples[0]) < 0.1f);
        // The bad note is refused as the voice is added, before any Render.
        Assert.Throws<FormatException>(() => new SynthTune(120f).Voice("C5 H2"));
    }

    [Fact]
    public void Envelope_rises_holds_and_releases()
    {
        // Attack 0.1 s, decay 0.1 s to a level of 0.5, release 0.2 s, with the note held for 0.5
        // s. At 0.15 s the decay is halfway (0.75), and at 0.6 s the release is (0.25).
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal([0f, 0.5f, 1f, 0.75f, 0.5f, 0.5f, 0.25f, 0f],
            new[] { 0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.5f, 0.6f, 0.7f }.Select(t => MathF.Round(env.Gain(t, 0.5f), 3)));
    }

    /// <summary>
    /// Measures the amplitude of one frequency with the Goertzel recurrence, without a full
    /// transform. The factor 2 / length scales the result so that a sine of amplitude 0.5 reads
    /// 0.5. The window must not be empty, and it reads truest over whole cycles.
    /// </summary>
    private static float Goertzel(ReadOnlySpan<float> x, float hz)
    {
        double w = 2 * Math.PI * hz / Synth.SampleRate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in x) { double s0 = v + c * s1 - s2; s2 = s1; s1 = s0; }
        return (float)(Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) * 2 / x.Length);
    }
}
