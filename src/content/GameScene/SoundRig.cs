namespace MallowDash.Content.GameScene;

/// <summary>
/// The game's sound manager with its three sources and the tune. Every scene gets one, so any scene
/// opened first has sound; the first one made survives scene loads, and one made later removes itself.
/// </summary>
public static class SoundRig
{
    /// <summary>The manager, and a player of this scene's tune (the menu tune unless given one).</summary>
    public static SoundManager Create(AudioClip? tune = null)
    {
        var musicObject = new GameObject("Scene Music");
        musicObject.AddComponent<SceneMusic>().tune = tune ?? GameSounds.Music;

        var go = new GameObject("Sound Manager");
        var effects = go.AddComponent<AudioSource>();
        var music = go.AddComponent<AudioSource>();
        music.loop = true;
        music.volume = 0.75f;
        var pitched = go.AddComponent<AudioSource>();
        pitched.volume = 0.9f;
        var manager = go.AddComponent<SoundManager>();
        manager.sfxSource = effects;
        manager.bgmSource = music;
        manager.manualSource = pitched;
        manager.backgroundMusic = GameSounds.Music;
        manager.buttonClickFX = GameSounds.ButtonClick;
        return manager;
    }
}

/// <summary>
/// Puts the scene's tune on the one surviving sound manager when the scene starts: each theme's
/// tune in the race, the menu tune everywhere else. The manager plays it only with sound on, at the
/// stored volume; a tune already playing goes on without a restart.
/// </summary>
public sealed class SceneMusic : Behaviour
{
    public AudioClip? tune;

    protected override void Start() => SoundManager.Instance?.PlayBGM(tune);
}
