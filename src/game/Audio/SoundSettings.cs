namespace MallowDash.Game.Audio;

/// <summary>
/// The stored sound settings: the sound switch and the two volumes, read from the settings store on
/// every access, with the notifications their writes raise. The sound manager follows them; the
/// player's data (<c>UserData</c>) offers them beside the rest of what is stored.
/// </summary>
public static class SoundSettings
{
    /// <summary>The notifications of one engine's game: subscribers of a game thrown away never hear the next one.</summary>
    internal sealed class Session
    {
        public readonly Notification musicUpdated = new(), volumeUpdated = new();
        public bool mutedForSession;
    }

    private static Session Running => Engine.Current.Session<Session>();

    private static ISettingsStore Store => Engine.Current.Settings;

    public static Notification OnMusicUpdated => Running.musicUpdated;
    public static Notification OnVolumeUpdated => Running.volumeUpdated;

    /// <summary>
    /// Switches all game audio, despite its name. Only a stored 1 reads as on. While the session is
    /// muted (<see cref="MuteForSession"/>) it reads off; the first write ends that and is stored as usual.
    /// </summary>
    public static bool IsMusicEnabled
    {
        get => !Running.mutedForSession && Store.GetInt("MusicEnabled", 1) == 1;
        set
        {
            Running.mutedForSession = false;
            Store.SetInt("MusicEnabled", value ? 1 : 0);
            OnMusicUpdated.Raise();
        }
    }

    /// <summary>
    /// Silences this run without touching the stored switch (the command line's --mute): the sound
    /// switch shows off, and switching it on brings the sound back. Nothing of it is stored.
    /// </summary>
    public static void MuteForSession()
    {
        Running.mutedForSession = true;
        OnMusicUpdated.Raise();
    }

    public static bool IsMutedForSession => Running.mutedForSession;

    /// <summary>The music volume (0 to 1).</summary>
    public static float Volume
    {
        get => Store.GetFloat("Volume", DefaultVolume);
        set
        {
            Store.SetFloat("Volume", value);
            OnVolumeUpdated.Raise();
        }
    }

    public const float DefaultVolume = 0.75f;

    /// <summary>
    /// The effects volume (0 to 1), kept apart from the music's; its default plays the effects as the
    /// content balanced them. A write raises <see cref="OnVolumeUpdated"/> too.
    /// </summary>
    public static float EffectsVolume
    {
        get => Store.GetFloat(EffectsVolumeKey, DefaultVolume);
        set
        {
            Store.SetFloat(EffectsVolumeKey, value);
            OnVolumeUpdated.Raise();
        }
    }

    public const string EffectsVolumeKey = "EffectsVolume";
}
