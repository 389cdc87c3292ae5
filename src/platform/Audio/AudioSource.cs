namespace MallowDash.Platform;

/// <summary>
/// Plays clips through the engine's audio output. <see cref="Play"/> starts the clip as this
/// source's one main voice (restarting it); <see cref="PlayOneShot"/> layers a clip on top without
/// touching the main voice. Volume, pitch and mute changes reach a playing voice at once. A source
/// that is disabled, deactivated or destroyed stops its main voice; with <see cref="playOnAwake"/>
/// it starts its clip whenever it becomes enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private bool muted;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }

    public bool mute
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            if (isPlaying) Output.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            float v = Maths.Clamp01(float.IsNaN(value) ? 0f : value);
            if (v == volumeValue) return;
            volumeValue = v;
            if (isPlaying) Output.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>Playback speed and pitch together (2 is an octave up and half as long); -3..3.</summary>
    public float pitch
    {
        get => pitchValue;
        set
        {
            float p = Maths.Clamp(float.IsNaN(value) ? 1f : value, -3f, 3f);
            if (p == pitchValue) return;
            pitchValue = p;
            if (isPlaying) Output.SetPitch(this, p);
        }
    }

    public bool isPlaying => Output.IsPlaying(this);

    private float EffectiveVolume => muted ? 0f : volumeValue;

    private static IAudioOutput Output => Engine.Current.AudioOutput;

    public void Play()
    {
        if (clip is null) return;
        Output.Play(this, clip, loop, EffectiveVolume, pitchValue);
    }

    public void Stop() => Output.Stop(this);

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Output.PlayOneShot(this, clip, EffectiveVolume * Maths.Clamp01(volumeScale), pitchValue);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    internal override void OnSystemDisable() => Output.Stop(this);
}
