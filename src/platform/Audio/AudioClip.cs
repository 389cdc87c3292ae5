/*
 * Holds a sound's samples with the rate and channel count that turn them into frames and seconds;
 * VoiceClock divides that length by pitch to time a voice's end.
 */
namespace MallowDash.Platform;

/// <summary>Mono or stereo PCM samples in [-1, 1] (stereo interleaved left, right).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        // With the channel check below, keeps the divisors in frameCount and length above zero.
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        this.name = name;
        // Keeps the caller's array without copying, so later writes to it change the clip.
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    public string name { get; }
    /// <summary>
    /// Counts both channels: 88200 stereo samples at 44100 Hz are 44100 frames, 1 second.
    /// </summary>
    public float[] samples { get; }
    public int sampleRate { get; }
    public int channels { get; }

    /// <summary>Frames: one sample per channel.</summary>
    public int frameCount => samples.Length / channels;

    /// <summary>Seconds at normal pitch.</summary>
    public float length => samples.Length / (float)(sampleRate * channels);

    public override string ToString() => $"AudioClip '{name}' {length:0.###} s";
}
