/*
 * Checks the main menu's buttons and its daily reward pop-up against the settings store. BuildMenu
 * registers the menu and the scenes it can lead to, loads the menu and steps once; tests then
 * invoke a button's onClick and read the store, the images or the active scene. Stored values that
 * affect opening, such as the reward dates, must be written before BuildMenu, while a scene change
 * started by a button shows only after another step.
 */
namespace MallowDash.Game.Tests.Frontend;

public class MainMenuTests
{
    /// <summary>
    /// Two separate instances, compared by reference, so a test can tell which one the image shows.
    /// </summary>
    private static readonly Sprite On = new("sound on"), Off = new("sound off");

    /// <summary>
    /// Builds the whole menu inside the scene's builder, so its fields are wired up as part of
    /// loading. Passing now fixes the calendar's clock; otherwise the calendar keeps its own.
    /// </summary>
    private static MainMenuManager BuildMenu(EngineHost host, DateTime? now = null)
    {
        MainMenuManager menu = null!;
        Scenes.Register("Splash", () => new GameObject("splash"));
        Scenes.Register("Shop", () => new GameObject("shop"));
        Scenes.Register("MainMenu", () =>
        {
            var go = new GameObject("menu");
            menu = go.AddComponent<MainMenuManager>();
            menu.mainMenu = go;
            menu.soundOnSprite = On;
            menu.soundOffSprite = Off;
            menu.playButton = Child(go, "play").AddComponent<Button>();
            menu.resetGameButton = Child(go, "reset").AddComponent<Button>();
            var toggle = Child(go, "sound");
            toggle.AddComponent<Image>();
            menu.soundToggleButton = toggle.AddComponent<Button>();
            var reward = Child(go, "reward");
            var calendar = reward.AddComponent<DailyReward>();
            calendar.rewardPanel = Child(reward, "reward panel");
            calendar.claimRewardButton = Child(calendar.rewardPanel, "collect").AddComponent<Button>();
            if (now is { } fixedNow) calendar.clock = () => fixedNow;
            menu.dailyReward = calendar;
        });
        host.LoadScene("MainMenu");
        host.Step();
        return menu;
    }

    /// <summary>
    /// The child keeps its local position when attached, because worldPositionStays is false.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    [Fact]
    public void Sound_switch_pressed_twice_returns_store_and_image_to_the_start_and_notifies_twice()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var menu = BuildMenu(host);
        var image = menu.soundToggleButton!.GetComponent<Image>()!;
        // With a fresh store the sound counts as on.
        Assert.Same(On, image.sprite);
        int notified = 0;
        void Count() => notified++;
        UserData.OnMusicUpdated.Add(Count);
        try
        {
            menu.soundToggleButton.onClick.Invoke();
            Assert.False(UserData.IsMusicEnabled);
            Assert.Same(Off, image.sprite);
            menu.soundToggleButton.onClick.Invoke();
            Assert.True(UserData.IsMusicEnabled);
            Assert.Same(On, image.sprite);
            Assert.Equal(2, notified);
        }
        finally
        {
            // The handler is removed even if an assertion fails, so it does not stay subscribed to
            // the static notification.
            UserData.OnMusicUpdated.Remove(Count);
        }
    }

    [Fact]
    public void Reset_deletes_every_key_and_goes_back_to_the_splash()
    {
        var store = new MemorySettingsStore();
        using var host = new EngineHost(store, rethrowExceptions: true);
        var menu = BuildMenu(host);
        UserData.PlayerCoins = 120;
        UserData.LevelNumber = 3;
        // The reward keys are written directly to the store, so the reset has to clear more than
        // what UserData wrote.
        store.SetString("LastCollectDateTime", "\"2026-12-20T10:00:00+00:00\"");
        store.SetInt("NextRewardDay", 2);
        menu.resetGameButton!.onClick.Invoke();
        host.Step();
        // Read after the step, so arriving at the splash must not have written a key back either.
        Assert.Empty(store.Keys);
        Assert.Equal("Splash", Scenes.activeScene.name);
    }

    /// <summary>
    /// The reset clears the stored switch and volume, and the running sound manager has to follow
    /// at once: both sources are unmuted, the music plays and its volume goes from 0.2 back to the
    /// default 0.75.
    /// </summary>
    [Fact]
    public void A_reset_made_while_sound_is_off_brings_the_sound_back_with_the_switch()
    {
        var store = new MemorySettingsStore();
        using var host = new EngineHost(store, rethrowExceptions: true);
        AudioSource sfx = null!, bgm = null!;
        SoundManager sound = null!;
        // The sound manager is built before the menu scene is loaded and is expected to go on
        // working through that load and the one to the splash.
        EngineHost.Build(() =>
        {
            var go = new GameObject("sound");
            sfx = go.AddComponent<AudioSource>();
            bgm = go.AddComponent<AudioSource>();
            sound = go.AddComponent<SoundManager>();
            sound.sfxSource = sfx;
            sound.bgmSource = bgm;
            sound.backgroundMusic = new AudioClip("music", new float[44100]);
        });
        host.Step();
        var menu = BuildMenu(host);
        UserData.Volume = 0.2f;
        menu.soundToggleButton!.onClick.Invoke();
        Assert.True(sfx.mute && bgm.mute);

        menu.resetGameButton!.onClick.Invoke();
        host.Step();

        Assert.True(UserData.IsMusicEnabled);
        Assert.False(sfx.mute);
        Assert.False(bgm.mute);
        Assert.True(bgm.isPlaying);
        Assert.Equal(0.75f, bgm.volume);
        var output = (RecordingAudioOutput)host.Engine.AudioOutput;
        // Counted just before the click, so a difference of one shows that this effect was really
        // played and not swallowed by a leftover mute.
        int before = output.Count(AudioEventKind.OneShot);
        sound.PlayFX(new AudioClip("click", new float[64]));
        Assert.Equal(before + 1, output.Count(AudioEventKind.OneShot));
    }

    /// <summary>
    /// No stored date means a reward is due. The limit is inclusive: after 23.5 hours the panel
    /// stays closed, and at exactly 24 it opens.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(23.5, false)]
    [InlineData(24.0, true)]
    public void Reward_screen_opens_by_itself_only_when_a_reward_is_due(double? hoursSinceCollected, bool opens)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // A fixed time, used both for the stored date and for the calendar's clock, keeps the
        // 24-hour row exact.
        var now = new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);
        if (hoursSinceCollected is { } hours)
        {
            host.Engine.Settings.SetInt("NextRewardDay", 1);
            host.Engine.Settings.SetString("LastCollectDateTime",
                DailyReward.FormatDate(now.AddHours(-hours)));
        }
        var menu = BuildMenu(host, now);
        Assert.Equal(opens, menu.dailyReward!.rewardPanel!.activeSelf);
    }

    [Fact]
    public void Play_leads_to_the_shop()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var menu = BuildMenu(host);
        menu.playButton!.onClick.Invoke();
        host.Step();
        Assert.Equal("Shop", Scenes.activeScene.name);
    }
}
