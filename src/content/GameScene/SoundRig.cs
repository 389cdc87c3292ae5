namespace MallowDash.Content.GameScene;

/// <summary>
/// The game's sound manager with its three sources (music, effects, pitched effects). Every scene
/// builds one, so a scene opened on its own still has sound; the first one made survives every load
/// and later ones remove themselves.
/// </summary>
public static class SoundRig
{
    public static SoundManager Build()
    {
        var go = new GameObject("Sound Manager");
        var music = go.AddComponent<AudioSource>();
        music.loop = true;
        var effects = go.AddComponent<AudioSource>();
        var pitched = go.AddComponent<AudioSource>();
        var manager = go.AddComponent<SoundManager>();
        manager.bgmSource = music;
        manager.sfxSource = effects;
        manager.manualSource = pitched;
        manager.backgroundMusic = GameSounds.Music;
        manager.buttonClickFX = GameSounds.ButtonClick;
        return manager;
    }
}
