namespace MallowDash.Content.GameScene;

/// <summary>
/// The game's sound manager with its three sources and the tune. Every scene gets one, so any scene
/// opened first has sound; the first one made survives scene loads, and one made later removes itself.
/// </summary>
public static class SoundRig
{
    public static SoundManager Create()
    {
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
