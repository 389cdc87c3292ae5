namespace MallowDash.Platform;

public enum AudioEventKind { Play, Stop, OneShot, Volume, Pitch }

/// <summary>One thing the game asked the audio output to do, with the unscaled time and frame it happened.</summary>
public readonly record struct AudioEvent(
    AudioEventKind kind, AudioClip? clip, string sourceName, float volume, float pitch, bool loop, float time, int frame)
{
    public string clipName => clip?.name ?? "";
}

/// <summary>
/// Records what would have been played, with the time; tests read it. It also keeps each voice's
/// timing, so <c>isPlaying</c> turns false when a clip would have ended.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<AudioEvent> recorded = new();
    private readonly VoiceClock clock = new();

    public float masterVolume { get; set; } = 1f;

    public IReadOnlyList<AudioEvent> events => recorded;

    public IEnumerable<AudioEvent> OneShots => recorded.Where(e => e.kind == AudioEventKind.OneShot);

    public int Count(AudioEventKind kind, string? clipName = null) =>
        recorded.Count(e => e.kind == kind && (clipName is null || e.clipName == clipName));

    public void Clear() => recorded.Clear();

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume, float pitch)
    {
        clock.Start(source, clip, loop, pitch);
        Add(AudioEventKind.Play, source, clip, volume, pitch, loop);
    }

    public void Stop(AudioSource source)
    {
        if (clock.Stop(source)) Add(AudioEventKind.Stop, source, source.clip, source.volume, source.pitch, source.loop);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) =>
        Add(AudioEventKind.OneShot, source, clip, volume, pitch, false);

    public void SetVolume(AudioSource source, float volume) =>
        Add(AudioEventKind.Volume, source, source.clip, volume, source.pitch, source.loop);

    public void SetPitch(AudioSource source, float pitch)
    {
        clock.SetPitch(source, pitch);
        Add(AudioEventKind.Pitch, source, source.clip, source.mute ? 0f : source.volume, pitch, source.loop);
    }

    public bool IsPlaying(AudioSource source) => clock.IsPlaying(source);

    public void Update() { }

    private void Add(AudioEventKind kind, AudioSource source, AudioClip? clip, float volume, float pitch, bool loop) =>
        recorded.Add(new AudioEvent(kind, clip, source.IsDestroyed ? "(destroyed)" : source.gameObject.name,
            volume * masterVolume, pitch, loop, Time.unscaledTime, Time.frameCount));
}
