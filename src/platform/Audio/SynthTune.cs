namespace MallowDash.Platform;

/// <summary>
/// A short tune written as text, rendered into a clip that loops without a seam (release tails
/// that run past the end wrap round to the start). Each voice is a line of tokens separated by
/// spaces: a note ("C5"), a chord ("C4+E4+G4"), or a rest ("-"), each optionally followed by
/// ":beats" (default one beat), for example "C5 E5 G5:2 -".
/// </summary>
public sealed class SynthTune
{
    public SynthTune(float beatsPerMinute) => this.beatsPerMinute = beatsPerMinute > 0f ? beatsPerMinute : 120f;

    public float beatsPerMinute { get; }

    private readonly List<(string notes, Waveform wave, Envelope envelope, float volume)> voices = new();

    public SynthTune Voice(string notes, Waveform wave = Waveform.Triangle, Envelope? envelope = null, float volume = 0.3f)
    {
        Parse(notes);                                      // fail early, naming the token
        voices.Add((notes, wave, envelope ?? Envelope.Pluck, volume));
        return this;
    }

    public float SecondsPerBeat => 60f / beatsPerMinute;

    /// <summary>The loop's length in beats: the longest voice.</summary>
    public float beats => voices.Count == 0 ? 0f : voices.Max(v => Parse(v.notes).Sum(n => n.beats));

    public AudioClip Render(string name)
    {
        int total = Math.Max(1, Synth.Frames(beats * SecondsPerBeat));
        var output = new float[total];
        foreach (var (notes, wave, envelope, volume) in voices)
        {
            float at = 0f;
            foreach (var (frequencies, noteBeats) in Parse(notes))
            {
                float held = noteBeats * SecondsPerBeat * 0.92f;   // a hair of space between notes
                if (frequencies.Length > 0)
                {
                    var sound = Synth.Chord(frequencies, held, wave, envelope, volume * MathF.Sqrt(frequencies.Length));
                    int start = Synth.Frames(at * SecondsPerBeat);
                    for (int i = 0; i < sound.Length; i++) output[(start + i) % total] += sound[i];
                }
                at += noteBeats;
            }
        }
        return Synth.ToClip(name, output);
    }

    private static List<(float[] frequencies, float beats)> Parse(string notes)
    {
        var result = new List<(float[], float)>();
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            float beats = 1f;
            if (parts.Length > 2 || (parts.Length == 2 &&
                (!float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out beats) || beats <= 0f)))
                throw new FormatException($"Tune token '{token}' has a bad length; write it like C5:2 or -:0.5.");
            if (parts[0] == "-") { result.Add(([], beats)); continue; }
            var names = parts[0].Split('+');
            var frequencies = new float[names.Length];
            for (int i = 0; i < names.Length; i++)
                if (!Synth.TryNoteFrequency(names[i], out frequencies[i]))
                    throw new FormatException($"Tune token '{token}': '{names[i]}' is not a note like C4, F#5 or Bb3.");
            result.Add((frequencies, beats));
        }
        return result;
    }
}
