/*
 * Covers the audio output when no device opens, and the encoding of clips as WAV. The device is
 * replaced through the openDevice delegate, which either returns false or throws, so no sound
 * hardware is needed. Log capture starts before the output is built because the warning can be
 * raised during construction.
 */
using MallowDash.Desktop.Audio;
using MallowDash.Platform;

namespace MallowDash.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public class DesktopAudioTests
{
    [Fact]
    public void Without_an_audio_device_the_game_runs_silently_with_one_warning()
    {
        var sink = Log.Capture();
        try
        {
            using var host = new EngineHost(rethrowExceptions: true);
            using var output = new RaylibAudioOutput(openDevice: () => false);
            host.Engine.AudioOutput = output;
            var music = new GameObject("music").AddComponent<AudioSource>();
            music.clip = Synth.ToClip("theme", Synth.Tone(330f, 1f));
            music.loop = true;
            music.Play();
            var fx = new GameObject("fx").AddComponent<AudioSource>();
            fx.clip = Synth.ToClip("jump", Synth.Chirp(300f, 600f, 0.2f));
            // Fires a one-shot each frame while the pitch climbs from 1.00 to 1.59, so a warning
            // repeated per voice or per frame would show up in the counts below.
            for (int i = 0; i < 60; i++)
            {
                fx.pitch = 1f + i * 0.01f;
                fx.PlayOneShot(fx.clip);
                // Started at frame 10, the 0.2 second clip has the steps from 10 to 59 in which to
                // run out.
                if (i == 10) fx.Play();
                host.Step();
                output.Update();
            }
            // Voices keep their timing: the loop still plays, the short clip has ended.
            Assert.True(music.isPlaying);
            Assert.False(fx.isPlaying);
            music.Stop();
            Assert.False(music.isPlaying);
            Assert.Equal(1, sink.Count(RaylibAudioOutput.NoDeviceWarning, LogLevel.Warning));
            // The line above counts the expected text; this one makes sure no other warning came
            // with it.
            Assert.Equal(1, sink.Entries.Count(e => e.Level == LogLevel.Warning));
            Assert.Empty(sink.Messages(LogLevel.Error));
        }
        finally { sink.Dispose(); }
    }

    [Fact]
    public void A_device_that_fails_to_open_by_throwing_is_the_same_as_none()
    {
        var sink = Log.Capture();
        try
        {
            using var output = new RaylibAudioOutput(openDevice: () => throw new DllNotFoundException("libasound.so.2"));
            Assert.False(output.deviceReady);
            Assert.Equal(1, sink.Count(RaylibAudioOutput.NoDeviceWarning));
        }
        finally { sink.Dispose(); }
    }

    [Fact]
    public void Clips_encode_as_16_bit_wav()
    {
        var clip = new AudioClip("two", [0f, 1f, -1f, 0.5f], 22050, 2);
        var wav = Wav.Encode(clip);
        // A 44-byte header, then four samples of two bytes each.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Samples scale by 32767, so -1 becomes -32767 and not -32768, and 0.5 gives 16383.5,
        // which rounds to 16384.
        Assert.Equal([0, 32767, -32767, 16384], Enumerable.Range(0, 4).Select(i => (int)BitConverter.ToInt16(wav, 44 + 2 * i)));
    }
}
