namespace MallowDash.Content.Screens;

/// <summary>
/// Named scenes that show each screen with sample data, for looking at them in the desktop program
/// (<c>--scene gallery-menu</c>) and for screenshots: "gallery-splash", "gallery-loading",
/// "gallery-menu", "gallery-shop", "gallery-reward", "gallery-hud", "gallery-pause",
/// "gallery-success" and "gallery-fail".
/// </summary>
public static class ScreenGallery
{
    public static readonly string[] Names =
        ["gallery-splash", "gallery-loading", "gallery-menu", "gallery-shop", "gallery-reward", "gallery-hud", "gallery-pause", "gallery-success", "gallery-fail"];

    public static void RegisterScenes()
    {
        Scenes.Register("gallery-splash", () => LoadingScreens.BuildSplash());
        Scenes.Register("gallery-loading", () => LoadingScreens.BuildLoading());
        Scenes.Register("gallery-menu", () => Menu(showReward: false));
        Scenes.Register("gallery-reward", () => Menu(showReward: true));
        Scenes.Register("gallery-shop", Shop);
        // The screens lead on to these; the gallery keeps them empty where the game has not registered its own.
        foreach (var name in new[] { GameData.Scenes.MainMenu, GameData.Scenes.GameLoading, GameData.Scenes.CharacterSelection, GameData.Scenes.Splash, "Game" })
            if (!Scenes.IsRegistered(name)) Scenes.Register(name, () => new GameObject($"{name} (gallery stand-in)"));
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

    private static void Shop()
    {
        EnsureSampleGameData();
        SampleCoins(420);
        // Show the second character: locked, and affordable.
        Engine.Current.Settings.SetInt("SelectedVariation", 1);
        ShopScreen.Build();
    }

    private static void SampleCoins(int coins) => Engine.Current.Settings.SetInt("Coins", coins);

    private static void Menu(bool showReward)
    {
        SampleCoins(1250);
        var menu = MenuScreen.Build();
        menu.rewardBadgeSwitch.condition = static () => true;
        var reward = menu.reward;
        reward.rewardPanel.SetActive(showReward);
        // Two days collected, the third due, the rest to come.
        for (int day = 0; day < reward.rewardButtons.Length; day++)
        {
            var b = reward.rewardButtons[day];
            if (day < 2) b.GetComponent<Image>()!.sprite = reward.claimedSprite;
            else if (day > 2) b.interactable = false;
        }
    }
}
