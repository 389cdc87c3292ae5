namespace MallowDash.Content.Screens;

/// <summary>
/// The "MainMenu" scene's content: <see cref="Build"/>.
///
/// A sky with hills, the title bouncing in and the mascot; the big green PLAY; a row of round
/// buttons (daily reward with a red badge while a reward is due, the sound switch showing its on or
/// off picture, reset, quit); the coin balance pill in the top-right corner, driven by
/// <see cref="PlayerCoinsText"/>, pulsed by <see cref="AnimateOnCoinsUpdate"/> and sparkling with
/// <see cref="ParticlesOnCoinUpdate"/>; and the seven-day reward panel over it all
/// (<see cref="RewardPanel.Build"/>), hidden at first. <see cref="MainMenuManager"/> and
/// <see cref="DailyReward"/> sit on the canvas, wired with the parts returned in <see cref="Parts"/>.
/// </summary>
public static class MenuScreen
{
    public sealed record Parts(
        Canvas canvas,
        MainMenuManager manager,
        DailyReward dailyReward,
        GameObject mainMenu,
        Button playButton,
        Button quitButton,
        Button soundToggleButton,
        Sprite soundOffSprite,
        Sprite soundOnSprite,
        Button dailyRewardButton,
        Button resetGameButton,
        GameObject rewardBadge,
        ShowWhen rewardBadgeSwitch,
        CoinWidgets coins,
        RewardPanel.Parts reward,
        Button settingsButton,
        SettingsMenu settings,
        ConfirmDialog confirm);

    public static Parts Build()
    {
        var canvas = UiKit.Canvas("Main Menu Canvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Color.FromHex("#7fcbff"), Color.FromHex("#e8f7ff"));
        UiKit.Clouds(root, 0.8f, (0.12f, 0.93f, 140f), (0.86f, 0.84f, 180f), (0.22f, 0.7f, 100f), (0.92f, 0.55f, 120f), (0.06f, 0.4f, 90f));
        UiKit.Hills(root, Color.FromHex("#ffc7da"), Color.FromHex("#ffffff"));

        var mainMenu = UiKit.Node(root, "Main Menu");
        mainMenu.GetComponent<RectTransform>()!.Stretch();
        var column = UiKit.Column(mainMenu.transform);

        LoadingScreens.BuildTitle(column.transform, new Vector2(0f, 560f), size: 190f);

        var glow = UiKit.Picture(column.transform, "Mascot Glow", ScreenSprites.Glow, new Vector2(620f, 620f), Color.White.WithAlpha(0.75f));
        glow.rectTransform.anchoredPosition = new Vector2(0f, 90f);
        var mascot = UiKit.Picture(column.transform, "Mascot", ScreenSprites.Mallow, new Vector2(340f, 400f));
        mascot.rectTransform.anchoredPosition = new Vector2(0f, 100f);
        mascot.gameObject.AddComponent<Bob>();

        var play = UiKit.Tracked(UiKit.TextButton(column.transform, "Play Button", "PLAY", UiKit.Green, new Vector2(640f, 220f), 120f, Icon.Play), "Button_Play");
        play.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -330f);
        play.gameObject.AddComponent<Pulse>().amount = 0.04f;

        // The row of round buttons, each with a caption below.
        var row = UiKit.Node(column.transform, "Menu Buttons").GetComponent<RectTransform>()!;
        row.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, -610f), new Vector2(900f, 220f));
        var reward = RoundWithCaption(row.transform, "Daily Reward Button", Icon.Gift, UiKit.Pink, "REWARD", -285f);
        var soundOn = ScreenSprites.RoundButton(UiKit.Blue, Icon.SoundOn);
        var soundOff = ScreenSprites.RoundButton(UiKit.Muted, Icon.SoundOff);
        var sound = SpriteButtonWithCaption(row.transform, "Sound Toggle Button", soundOn, "SOUND", -95f);
        var reset = RoundWithCaption(row.transform, "Reset Button", Icon.Restart, UiKit.Orange, "RESET", 95f);
        var quit = RoundWithCaption(row.transform, "Quit Button", Icon.Close, UiKit.Red, "QUIT", 285f);

        var badge = UiKit.Badge(reward.transform, "!", 62f);
        badge.GetComponent<RectTransform>()!.Set(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(62f, 62f));
        badge.AddComponent<Pulse>().amount = 0.12f;
        var badgeSwitch = reward.gameObject.AddComponent<ShowWhen>();
        badgeSwitch.target = badge;
        badge.SetActive(false);

        UiKit.Tracked(reward, "Button_DailyReward");
        UiKit.Tracked(sound, "Button_Sound");
        UiKit.Tracked(reset, "Button_Reset");
        UiKit.Tracked(quit, "Button_Quit");

        var settingsButton = UiKit.TextButton(column.transform, "Settings Button", "SETTINGS", UiKit.Purple, new Vector2(320f, 120f), 54f);
        settingsButton.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -835f);
        UiKit.Tracked(settingsButton, "Button_Settings");
        // Beside it, the way back to every level reached, and the record of play.
        var levelsButton = UiKit.TextButton(column.transform, "Levels Button", "LEVELS", UiKit.Blue, new Vector2(320f, 120f), 54f);
        levelsButton.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-345f, -835f);
        UiKit.LeadsTo(UiKit.Tracked(levelsButton, "Button_Levels"), LevelsScreen.SceneName);
        var statsButton = UiKit.TextButton(column.transform, "Stats Button", "STATS", UiKit.Pink, new Vector2(320f, 120f), 54f);
        statsButton.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(345f, -835f);
        UiKit.LeadsTo(UiKit.Tracked(statsButton, "Button_Stats"), StatsScreen.SceneName);

        var menuFocus = mainMenu.AddComponent<FocusScope>();
        menuFocus.firstSelected = play;
        menuFocus.backButton = quit;

        var rewardPanel = RewardPanel.Build(root);
        // The balance stays in view above the reward panel, so that a collection is seen counting up.
        var coins = CoinWidgets.Build(root);
        var settings = DialogScreens.BuildSettings(root);
        var confirm = DialogScreens.BuildConfirm(root);

        var daily = canvas.gameObject.AddComponent<DailyReward>();
        daily.rewardSound = GameSounds.Reward;
        daily.rewardPanel = rewardPanel.rewardPanel;
        daily.claimedSprite = rewardPanel.claimedSprite;
        daily.claimRewardButton = rewardPanel.claimRewardButton;
        daily.particles = rewardPanel.particles;
        daily.rewardButtons = rewardPanel.rewardButtons;
        daily.waitLabels = rewardPanel.waitLabels;
        badgeSwitch.condition = daily.IsRewardAvailable;
        var rewardFocus = rewardPanel.rewardPanel.AddComponent<FocusScope>();
        rewardFocus.firstSelected = rewardPanel.claimRewardButton;
        rewardFocus.onBack = daily.HideRewardScreen;

        var manager = canvas.gameObject.AddComponent<MainMenuManager>();
        manager.mainMenu = mainMenu;
        manager.playButton = play;
        manager.quitButton = quit;
        manager.dailyReward = daily;
        manager.soundToggleButton = sound;
        manager.soundOffSprite = soundOff;
        manager.soundOnSprite = soundOn;
        manager.dailyRewardButton = reward;
        manager.resetGameButton = reset;
        manager.settingsButton = settingsButton;
        manager.settingsMenu = settings;
        manager.confirmDialog = confirm;

        return new Parts(canvas, manager, daily, mainMenu, play, quit, sound, soundOff, soundOn, reward, reset, badge, badgeSwitch, coins, rewardPanel,
            settingsButton, settings, confirm);
    }

    private static Button RoundWithCaption(Transform row, string name, Icon icon, ButtonStyle style, string caption, float x)
    {
        var button = UiKit.IconButton(row, name, icon, style, 156f);
        button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(x, 30f);
        Caption(row, caption, x);
        return button;
    }

    private static Button SpriteButtonWithCaption(Transform row, string name, Sprite sprite, string caption, float x)
    {
        var image = UiKit.Picture(row, name, sprite, new Vector2(156f, 166f));
        image.raycastTarget = true;
        image.rectTransform.anchoredPosition = new Vector2(x, 26f);
        var button = image.gameObject.AddComponent<Button>();
        image.gameObject.AddComponent<ButtonClickSound>();
        Caption(row, caption, x);
        return button;
    }

    private static void Caption(Transform row, string text, float x)
    {
        // Large enough to read in a landscape window, where the whole column is drawn smaller.
        var label = UiKit.Text(row, text + " Caption", text, 44f, Color.White, outline: 4f, outlineColor: UiKit.Ink.WithAlpha(0.7f));
        label.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(x, -94f), new Vector2(190f, 58f));
    }
}

/// <summary>
/// The coin balance widgets as one piece: the pill in the top-right corner, the label counting with
/// <see cref="PlayerCoinsText"/>, the pulse of <see cref="AnimateOnCoinsUpdate"/> and the sparkle
/// burst of <see cref="ParticlesOnCoinUpdate"/> at the coin.
/// </summary>
public sealed record CoinWidgets(RectTransform pill, Label amount, PlayerCoinsText counter, AnimateOnCoinsUpdate pulse, ParticlesOnCoinUpdate burst, ParticleEmitter particles, Image coin)
{
    public static CoinWidgets Build(Transform parent, float top = 48f, float right = 40f)
    {
        var (pill, amount, coin) = UiKit.CoinPill(parent, top, right);
        var counter = amount.gameObject.AddComponent<PlayerCoinsText>();
        counter.coinChangeSound = GameSounds.CoinTick;
        var pulse = pill.gameObject.AddComponent<AnimateOnCoinsUpdate>();
        pulse.scaleIncrement = 0.16f;
        pulse.maxScale = new Vector3(1.3f, 1.3f, 1f);
        pulse.forwardSpeed = 10f;
        // Back to rest in one step once the half-second hold is over (and at once on the first frame,
        // so the pill does not shrink from its zero starting target); the forward speed eases the way.
        pulse.backwardSpeed = 60f;
        var particles = UiKit.UiBurst(coin.transform, "Coin Sparkles", [UiKit.Gold, Color.FromHex("#fff0a8"), Color.White], speed: 700f);
        var burst = pill.gameObject.AddComponent<ParticlesOnCoinUpdate>();
        burst.particles = particles;
        burst.maxParticlesCount = 14;
        return new CoinWidgets(pill, amount, counter, pulse, burst, particles, coin);
    }
}
