/*
 * Checks which clip the sound manager's music source holds as scenes change, and that the theme
 * clips are distinct, loop-sized and within their loudness limits. The scene tests load a scene,
 * step twice and then compare clips by name. The last test needs no engine host and reads the
 * generated samples directly.
 */
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

/// <summary>Each theme's tune in the race, the menu tune in the menus, under the sound switch.</summary>
public class SceneMusicTests
{
    [Theory]
    [InlineData(1, "Music Chocolate")]
    [InlineData(2, "Music Sparkles")]
    [InlineData(3, "Music Yellow")]
    [InlineData(4, "Music Pink")]
    public void A_race_plays_its_theme_tune_and_the_menu_its_own(int level, string tune)
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = level });
        host.LoadScene(GameData.Scenes.MainMenu);
        host.Step(2);
        Assert.Equal(GameSounds.Music.name, SoundManager.Instance!.bgmSource!.clip!.name);

        host.LoadScene(GameSceneBuilder.SceneName);
        host.Step(2);
        // Fetched again after the load, so the check does not rest on the manager surviving a
        // scene change.
        var music = SoundManager.Instance!.bgmSource!;
        Assert.Equal(tune, music.clip!.name);
        Assert.True(music.isPlaying);
        Assert.True(music.loop);

        // Going back shows that the menu replaces a race tune already playing, not just an empty
        // source.
        host.LoadScene(GameData.Scenes.MainMenu);
        host.Step(2);
        Assert.Equal(GameSounds.Music.name, SoundManager.Instance!.bgmSource!.clip!.name);
    }

    [Fact]
    public void With_sound_off_the_race_tune_is_chosen_but_stays_silent()
    {
        var store = new MemorySettingsStore();
        store.SetInt("MusicEnabled", 0);
        using var host = new EngineHost(store, rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = 2 });
        host.LoadScene(GameSceneBuilder.SceneName);
        host.Step(2);
        var music = SoundManager.Instance!.bgmSource!;
        Assert.Equal("Music Sparkles", music.clip!.name);
        // Either way of being silent passes: a muted source may go on playing.
        Assert.True(music.mute || !music.isPlaying);
    }

    [Fact]
    public void Every_theme_has_its_own_tune_of_a_loop_length_under_the_music_peak()
    {
        foreach (var theme in ThemeCatalog.All)
        {
            var clip = GameSounds.ThemeMusic(theme);
            Assert.InRange(clip.length, 10f, 30f);
            // The lower bound rejects a nearly silent clip; the small allowance above the peak
            // absorbs float rounding.
            Assert.InRange(clip.samples.Max(MathF.Abs), 0.3f, GameSounds.MusicPeak + 1e-4f);
        }
        // Two themes sharing a tune would leave only three distinct names.
        Assert.Equal(4, ThemeCatalog.All.Select(t => GameSounds.ThemeMusic(t).name).Distinct().Count());
    }
}
