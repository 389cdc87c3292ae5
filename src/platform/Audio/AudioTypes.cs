namespace MallowDash.Platform;

/// <summary>Mono or stereo PCM samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public int channels { get; }
    public float length => samples.Length / (float)(sampleRate * channels);
}

/// <summary>Plays clips through the engine's audio output.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public bool mute { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool isPlaying => false;

    public void Play() { }

    public void Stop() { }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) { }
}

/// <summary>Where sounds are played: the sound card on the desktop, a recorder headless.</summary>
public interface IAudioOutput
{
}

/// <summary>Records what would have been played, with the time; tests read it.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
}
