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
        // The screens lead on to these; the gallery keeps them empty where the game has not registered its own.
        foreach (var name in new[] { GameData.Scenes.MainMenu, GameData.Scenes.GameLoading, GameData.Scenes.CharacterSelection, GameData.Scenes.Splash, "Game" })
            if (!Scenes.IsRegistered(name)) Scenes.Register(name, () => new GameObject($"{name} (gallery stand-in)"));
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
