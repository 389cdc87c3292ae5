namespace MallowDash.Game.Audio;

/// <summary>
/// Plays every sound of the game through three sources of its own: looping music, one-shot effects,
/// and one-shot effects at a pitch the caller picks. It follows the stored sound switch (which
/// silences music and effects alike) and the stored music and effects volumes. The first manager to wake
/// survives every scene load; one that wakes later removes its own object.
/// </summary>
public class SoundManager : Behaviour
{
    public AudioClip? backgroundMusic;
    public AudioClip? buttonClickFX;
    public AudioSource? sfxSource;
    public AudioSource? bgmSource;
    public AudioSource? manualSource;

    /// <summary>The registered manager of one engine: a fresh engine (a new run of the host) starts with none.</summary>
    internal sealed class Session
    {
        public SoundManager? instance;
    }

    private static Session Running => Engine.Current.Session<Session>();

    private static SoundManager? registered => Running.instance;

    /// <summary>
    /// The registered manager. While none is registered (or it was destroyed) the loaded scenes are
    /// searched on every read; when that finds nothing the error is logged and null returned.
    /// </summary>
    public static SoundManager? Instance
    {
        get
        {
            if (IsRegistered) return registered;
            var found = Scenes.FindActive<SoundManager>();
            if (found is null)
            {
                Log.Error("Can't find instance of SoundManager in the scene");
                return null;
            }
            Register(found);
            return found;
        }
    }

    private static bool IsRegistered => registered is { IsDestroyed: false };

    private static void Register(SoundManager manager) => Running.instance = manager;

    private bool IsTheInstance => IsRegistered && ReferenceEquals(registered, this);

    protected override void Awake()
    {
        if (IsRegistered && !ReferenceEquals(registered, this))
        {
            Destroy(gameObject);
            return;
        }
        Register(this);
        Scenes.KeepAcrossLoads(gameObject);
    }

    protected override void OnEnable()
    {
        // A duplicate is enabled once before its removal at the end of the frame; starting its own
        // music for that frame would be heard as a blip over the real one.
        if (!IsTheInstance) return;
        SoundSettings.OnMusicUpdated.Add(UserData_OnMusicUpdated);
        SoundSettings.OnVolumeUpdated.Add(UserData_OnVolumeUpdated);
        PlayBGM(backgroundMusic);
        UpdateMutation();
        UpdateVolume();
    }

    protected override void OnDisable()
    {
        SoundSettings.OnVolumeUpdated.Remove(UserData_OnVolumeUpdated);
        SoundSettings.OnMusicUpdated.Remove(UserData_OnMusicUpdated);
    }

    /// <summary>Makes <paramref name="clip"/> the music; the clip already assigned is left alone, playing or not.</summary>
    public void PlayBGM(AudioClip? clip)
    {
        if (bgmSource is null) return;
        if (ReferenceEquals(bgmSource.clip, clip)) return;
        bgmSource.loop = true;
        bgmSource.clip = clip;
        if (SoundSettings.IsMusicEnabled) bgmSource.Play();
    }

    public void PlayFX(AudioClip? clip)
    {
        if (!SoundSettings.IsMusicEnabled) return;
        if (clip is null || sfxSource is null) return;
        sfxSource.PlayOneShot(clip);
    }

    /// <summary>Plays a one-shot at <paramref name="pitch"/>; the pitch stays on the source until the next call.</summary>
    public void PlayManually(AudioClip? clip, float pitch)
    {
        if (!SoundSettings.IsMusicEnabled) return;
        if (manualSource is null) return;
        manualSource.pitch = pitch;
        if (clip is not null) manualSource.PlayOneShot(clip);
    }

    public void PlayButtonClickSound(AudioClip? sound) => PlayFX(sound ?? buttonClickFX);

    public void StopBGM() => bgmSource?.Stop();

    private void UserData_OnMusicUpdated() => UpdateMutation();

    private void UserData_OnVolumeUpdated() => UpdateVolume();

    /// <summary>
    /// Mutes or unmutes music and effects. Switching off leaves the music running silently; switching
    /// on unmutes it, or starts it from the beginning if it never started. The manual source is never muted here.
    /// </summary>
    private void UpdateMutation()
    {
        bool on = SoundSettings.IsMusicEnabled;
        if (sfxSource is not null) sfxSource.mute = !on;
        if (bgmSource is null) return;
        bgmSource.mute = !on;
        if (on && !bgmSource.isPlaying) bgmSource.Play();
    }

    /// <summary>
    /// The music follows the music volume. The effects follow the effects volume as a gain on the
    /// volumes the content gave their sources, so the default volume keeps the content's balance.
    /// </summary>
    private void UpdateVolume()
    {
        if (bgmSource is not null) bgmSource.volume = Maths.Clamp01(SoundSettings.Volume);
        float gain = Maths.Clamp01(SoundSettings.EffectsVolume) / SoundSettings.DefaultVolume;
        if (sfxSource is not null) sfxSource.volume = Maths.Clamp01((sfxContentVolume ??= sfxSource.volume) * gain);
        if (manualSource is not null) manualSource.volume = Maths.Clamp01((manualContentVolume ??= manualSource.volume) * gain);
    }

    private float? sfxContentVolume, manualContentVolume;
}
