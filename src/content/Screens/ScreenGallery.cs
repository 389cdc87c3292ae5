namespace MallowDash.Content.Screens;

/// <summary>
/// Named scenes that show each screen with sample data, for looking at them in the desktop program
/// (<c>--scene gallery-menu</c>) and for screenshots: "gallery-splash", "gallery-loading",
/// "gallery-menu", "gallery-shop", "gallery-shop-hats" (the hats tab), "gallery-reward", "gallery-hud", "gallery-pause",
/// "gallery-success", "gallery-fail", "gallery-settings", "gallery-confirm", "gallery-levels" and "gallery-stats"; "gallery-collect" and
/// "gallery-unlock" press the reward's COLLECT and the shop's UNLOCK after a third of a second, to
/// show their bursts.
/// </summary>
public static class ScreenGallery
{
    public static readonly string[] Names =
        ["gallery-splash", "gallery-loading", "gallery-menu", "gallery-shop", "gallery-shop-hats", "gallery-reward", "gallery-hud", "gallery-pause", "gallery-success", "gallery-fail", "gallery-settings", "gallery-confirm", "gallery-levels", "gallery-stats", "gallery-collect", "gallery-unlock"];

    public static void RegisterScenes()
    {
        Scenes.Register("gallery-splash", () => LoadingScreens.BuildSplash());
        Scenes.Register("gallery-loading", () => LoadingScreens.BuildLoading());
        Scenes.Register("gallery-menu", () => Menu(showReward: false));
        Scenes.Register("gallery-reward", () => Menu(showReward: true));
        Scenes.Register("gallery-shop", () => Shop());
        Scenes.Register("gallery-shop-hats", () => ShopHats());
        Scenes.Register("gallery-collect", () => PressLater(Menu(showReward: true).reward.claimRewardButton));
        Scenes.Register("gallery-unlock", () => PressLater(Shop().selectButton));
        Scenes.Register("gallery-hud", () => Game(null));
        Scenes.Register("gallery-pause", () => Game(p => p.pausePanel));
        Scenes.Register("gallery-success", () => Game(p => p.winPanel));
        Scenes.Register("gallery-fail", () => Game(p => p.failPanel));
        Scenes.Register("gallery-settings", () => MenuWith(m => m.settings.Show()));
        Scenes.Register("gallery-confirm", () => MenuWith(m => m.confirm.Ask(MainMenuManager.ResetQuestion, () => { })));
        Scenes.Register("gallery-levels", () => Levels());
        Scenes.Register("gallery-stats", () => Stats());
        // The screens lead on to these; the gallery keeps them empty where the game has not registered its own.
        foreach (var name in new[] { GameData.Scenes.MainMenu, GameData.Scenes.GameLoading, GameData.Scenes.CharacterSelection, GameData.Scenes.Splash, "Game" })
            if (!Scenes.IsRegistered(name)) Scenes.Register(name, () => new GameObject($"{name} (gallery stand-in)"));
    }

    /// <summary>The menu with a dialog open over it, the focus shown as a keyboard player sees it.</summary>
    private static void MenuWith(Action<MenuScreen.Parts> open)
    {
        SampleCoins(1250);
        var menu = MenuScreen.Build();
        new GameObject("Sample dialog").AddComponent<SampleOpen>().open = () => open(menu);
    }

    /// <summary>Sample characters when the game has registered none: the first free, then rising prices.</summary>
    public static void EnsureSampleGameData()
    {
        if (Resources.Load<GameData>("GameData") is not null) return;
        GameData.Release();
        Resources.Register("GameData", () =>
        {
            var data = new GameData();
            var looks = new[]
            {
                ("Mallow", 0, MallowLook.Default),
                ("Cocoa", 250, new MallowLook("Cocoa", Color.FromHex("#c98b5e"), Color.FromHex("#ffa53d"), Color.FromHex("#fff4ec"), MallowAccessory.Hat)),
                ("Bunbun", 600, new MallowLook("Bunbun", Color.FromHex("#ffe4ec"), Color.FromHex("#ff6f9c"), Color.FromHex("#c9f2d9"), MallowAccessory.Ears)),
                ("Sparkle Queen", 1500, new MallowLook("Sparkle Queen", Color.FromHex("#e8dbfb"), Color.FromHex("#a17bff"), Color.FromHex("#ffc93c"), MallowAccessory.Crown)),
            };
            foreach (var (name, price, look) in looks)
                data.Players.Add(new PlayerGameData { Name = name, UID = "sample-" + name.ToLowerInvariant().Replace(' ', '-'), Price = price, Prefab = new Prefab(name, () => MallowBuilder.Build(look)) });
            return data;
        });
    }

    private static ShopScreen.Parts Shop()
    {
        EnsureSampleGameData();
        SampleCoins(420);
        // Show the second character: locked, and affordable.
        Engine.Current.Settings.SetInt("SelectedVariation", 1);
        return ShopScreen.Build();
    }

    /// <summary>
    /// The hats tab as a player who has played a while sees it: Minty chosen and wearing the top hat,
    /// the chef hat before it on show, locked and affordable, the focus shown as a keyboard player sees it.
    /// </summary>
    private static void ShopHats()
    {
        EnsureSampleGameData();
        SampleCoins(420);
        var store = Engine.Current.Settings;
        store.SetInt(CharacterRoster.All[6].UID, 1);
        store.SetInt("SelectedVariation", 6);
        store.SetInt(HatRoster.All[6].UID, 1);
        store.SetInt(UserData.SelectedHatKey, 6);
        var shop = ShopScreen.Build();
        new GameObject("Sample tab").AddComponent<SampleOpen>().open = () =>
        {
            shop.manager.ShowTab(ShopTab.Hats);
            shop.previousCharacterButton.onClick.Invoke();
        };
    }

    private static void PressLater(Button button) => new GameObject("Sample press").AddComponent<SamplePress>().button = button;

    /// <summary>The game scene's screens over a painted stand-in for the race, one panel shown (or the HUD while racing).</summary>
    private static void Game(Func<GameScreens.Parts, GameObject>? panel)
    {
        SampleCoins(1250);
        UserData.StoreLevel(3, 8);   // the third level
        GameView();
        var parts = GameScreens.Build(StickPlacement.Floating, [new GameScreens.KeyButton(KeyCode.A, Icon.Star)]);
        parts.carryBadge.previewCount = 7;
        if (parts.gamePanel.GetComponentInChildren<SnowBrickBadge>(includeInactive: true) is { } snow) (snow.previewCount, snow.previewNeeded) = (12, 16);
        // No race runs here: the hints show the snow's keys on the HUD and the path's on the pause panel.
        if (parts.gamePanel.GetComponentInChildren<ControlHints>(includeInactive: true) is { } hudHints) hudHints.previewPhase = CharacterState.BridgeRace;
        if (parts.pausePanel.GetComponentInChildren<ControlHints>(includeInactive: true) is { } pauseHints) pauseHints.previewPhase = CharacterState.ShortPath;
        if (panel is null) return;
        parts.inputRig.gameObject.SetActive(false);
        if (panel(parts) != parts.failPanel) parts.gamePanel.SetActive(false);
        panel(parts).SetActive(true);
        if (panel(parts) == parts.winPanel)
        {
            // Coins picked up this level, paid once the screen is up, as the race would.
            new GameObject("Sample payout").AddComponent<SamplePayout>().coins = 37;
            foreach (var times in parts.winPanel.GetComponentsInChildren<BestTimeLabel>(includeInactive: true)) times.previewSeconds = 27.84f;
        }
    }

    /// <summary>A flat picture of a race behind the game screens: sky, snow banks, the water and a bridge.</summary>
    private static void GameView()
    {
        var canvas = UiKit.Canvas("Game View (gallery)", sortingOrder: -10);
        UiKit.Backdrop(canvas.transform, Color.FromHex("#8fd3ff"), Color.FromHex("#d9f0fb"));
        var water = UiKit.Box(canvas.transform, "Water", Color.FromHex("#3fd6d0"));
        water.rectTransform.anchorMin = Vector2.Zero;
        water.rectTransform.anchorMax = new Vector2(1f, 0.55f);
        water.rectTransform.sizeDelta = Vector2.Zero;
        var foam = UiKit.Box(canvas.transform, "Foam", Color.FromHex("#a8f0ec"));
        foam.rectTransform.anchorMin = new Vector2(0f, 0.55f);
        foam.rectTransform.anchorMax = new Vector2(1f, 0.55f);
        foam.rectTransform.sizeDelta = new Vector2(0f, 18f);
        UiKit.Hills(canvas.transform, Color.FromHex("#e8f3ff"), Color.FromHex("#ffffff"));
        for (int i = 0; i < 9; i++)
        {
            var brick = UiKit.Box(canvas.transform, "Brick", Color.FromHex(i < 5 ? "#ffa53d" : "#ffffff55"), cornerRadius: 10f);
            brick.edgeHeight = i < 5 ? 8f : 0f;
            brick.edgeColor = Color.FromHex("#e07b12");
            float w = 300f - i * 22f;
            brick.rectTransform.Set(new Vector2(0.5f, 0.18f), new Vector2(0f, i * 92f), new Vector2(w, 70f));
        }
    }

    /// <summary>A player at level 14: the levels before it won with one to three stars and their best times, the focus shown.</summary>
    private static void Levels()
    {
        UserData.StoreLevel(14, 8);
        for (int level = 1; level < 14; level++) LevelRecords.RecordWin(level, 21.4f + level * 1.73f + level % 3 * 2.2f, 1000 + level, 1 + (level * 7 + 2) % 3);
        LevelsScreen.Build(8);
        new GameObject("Sample focus").AddComponent<SampleOpen>().open = () => { };
    }

    /// <summary>A record of play some evenings long.</summary>
    private static void Stats()
    {
        var settings = Engine.Current.Settings;
        (string key, int value)[] counts = [("Stats.Races", 57), ("Stats.Wins", 41), ("Stats.BestWinStreak", 9), ("Stats.Falls", 11), ("Stats.CoinsEarned", 2380)];
        foreach (var (key, value) in counts) settings.SetInt(key, value);
        settings.SetFloat("Stats.SecondsPlayed", 4 * 3600 + 17 * 60 + 5);
        for (int level = 1; level <= 12; level++) LevelRecords.RecordWin(level, 30f, 900, level % 2 == 0 ? 3 : 2);
        StatsScreen.Build();
        new GameObject("Sample focus").AddComponent<SampleOpen>().open = () => { };
    }

    private static void SampleCoins(int coins) => Engine.Current.Settings.SetInt("Coins", coins);

    private static MenuScreen.Parts Menu(bool showReward)
    {
        SampleCoins(1250);
        // Two days collected, the third due (the last collection a day and an hour ago).
        var settings = Engine.Current.Settings;
        settings.SetInt("NextRewardDay", 2);
        settings.SetString("LastCollectDateTime", DailyReward.FormatDate(Engine.Current.LocalClock().AddHours(-25)));
        var menu = MenuScreen.Build();
        // The calendar opens by itself while a reward is due; the menu view shows it closed again, badge up.
        if (!showReward) new GameObject("Sample close").AddComponent<SampleCloseReward>().reward = menu.dailyReward;
        return menu;
    }
}

/// <summary>Galleries: pays some coins on the first frame, so the coin widgets have something to show.</summary>
public sealed class SamplePayout : Behaviour
{
    public int coins;

    protected override void Start() => UserData.AddCoins(coins);
}

/// <summary>Galleries: presses a button after 20 frames, as a player who looked first.</summary>
public sealed class SamplePress : Behaviour
{
    public Button? button;
    private int frames;

    protected override void Update()
    {
        if (++frames == 20) button?.Press();
    }
}

/// <summary>Galleries: closes the reward screen on the first frame, as a player who looked at it later.</summary>
public sealed class SampleCloseReward : Behaviour
{
    public DailyReward? reward;

    protected override void Update()
    {
        reward?.HideRewardScreen();
        enabled = false;
    }
}

/// <summary>Galleries: opens a dialog once the menu has started (its own start closes them), with the focus shown.</summary>
public sealed class SampleOpen : Behaviour
{
    public Action? open;
    private int frames;

    protected override void Update()
    {
        if (++frames != 2) return;
        open?.Invoke();
        UiFocus.Show();
    }
}
