/*
 * Turns a clip's float samples into a complete WAV image, a 44-byte header followed by the
 * samples, in one exactly sized array.
 */
using MallowDash.Platform;

namespace MallowDash.Desktop.Audio;

/// <summary>Encodes a clip as a 16-bit PCM WAV file in memory (what Raylib's loaders read).</summary>
public static class Wav
{
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);                                     // PCM
        w.Write((short)clip.channels);
        w.Write(clip.sampleRate);
        w.Write(clip.sampleRate * clip.channels * 2);
        w.Write((short)(clip.channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // NaN becomes silence, and clamping keeps the cast in range: 1.5 gives 32767.
        foreach (float s in samples)
            w.Write((short)Math.Round(Math.Clamp(float.IsNaN(s) ? 0f : s, -1f, 1f) * 32767f));
        w.Flush();
        return bytes;
    }
}
