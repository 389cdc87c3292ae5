namespace MallowDash.Content.Screens;

/// <summary>
/// Named scenes that show each screen with sample data, for looking at them in the desktop program
/// (<c>--scene gallery-menu</c>) and for screenshots.
/// </summary>
public static class ScreenGallery
{
    public static void RegisterScenes()
    {
        Scenes.Register("gallery-splash", () => LoadingScreens.BuildSplash());
        Scenes.Register("gallery-loading", () => LoadingScreens.BuildLoading());
        // The loading screens lead on to these; the gallery keeps them empty.
        if (!Scenes.IsRegistered(GameData.Scenes.MainMenu)) Scenes.Register(GameData.Scenes.MainMenu, () => new GameObject("Main menu (gallery)"));
        if (!Scenes.IsRegistered("Game")) Scenes.Register("Game", () => new GameObject("Game (gallery)"));
    }
}
