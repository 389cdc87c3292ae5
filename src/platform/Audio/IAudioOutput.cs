namespace MallowDash.Platform;

/// <summary>
/// Where sounds are played: the sound card on the desktop, a recorder headless. Each
/// <see cref="AudioSource"/> has at most one main voice (its clip, maybe looping); one-shots are
/// separate voices that overlap freely and are not stopped by <see cref="Stop"/>. Volumes are
/// already multiplied by the source's mute; <see cref="masterVolume"/> scales everything.
/// Implementations never throw to the game.
/// </summary>
public interface IAudioOutput
{
    float masterVolume { get; set; }

    /// <summary>Starts (or restarts) the source's main voice.</summary>
    void Play(AudioSource source, AudioClip clip, bool loop, float volume, float pitch);

    void Stop(AudioSource source);

    void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch);

    void SetVolume(AudioSource source, float volume);

    void SetPitch(AudioSource source, float pitch);

    bool IsPlaying(AudioSource source);

    /// <summary>Called by the host once a frame after the engine's frame (streams refill here).</summary>
    void Update();
}

/// <summary>
/// When each source's main voice ends, from its start time, clip length and pitch (faster pitch
/// ends sooner, as resampling does). Headless and silent outputs answer <c>isPlaying</c> from it.
/// </summary>
public sealed class VoiceClock
{
    private readonly Dictionary<AudioSource, (float start, float remaining, float pitch, bool loop)> voices = new();

    private static float Now => Time.unscaledTime;

    public void Start(AudioSource source, AudioClip clip, bool loop, float pitch)
    {
        float p = MathF.Abs(pitch);
        voices[source] = (Now, p <= 1e-6f ? float.PositiveInfinity : clip.length / p, p, loop);
    }

    /// <summary>Returns whether the voice was still playing.</summary>
    public bool Stop(AudioSource source)
    {
        bool was = IsPlaying(source);
        voices.Remove(source);
        return was;
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (!voices.TryGetValue(source, out var v) || v.loop) return;
        float now = Now;
        float left = v.start + v.remaining - now;
        if (left <= 0f) return;
        float p = MathF.Abs(pitch);
        float rescaled = p <= 1e-6f ? float.PositiveInfinity : left * v.pitch / p;
        voices[source] = (now, rescaled, p, false);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return false;
        if (v.loop) return true;
        return Now < v.start + v.remaining;
    }
}
