using MallowDash.Content.GameScene;
using MallowDash.Content.Screens;

namespace MallowDash.Content;

/// <summary>
/// Everything the game is made of, registered with the engine: the game data and every scene by
/// name. The program starts at the splash.
/// </summary>
public static class GameContent
{
    public const string StartScene = "Splash";

    /// <summary>Registers the game data and every scene; returns the scene to start in.</summary>
    public static string RegisterAll()
    {
        Characters.RegisterGameData();
        Scenes.Register(GameData.Scenes.Splash, static () =>
        {
            SoundRig.Build();
            LoadingScreens.BuildSplash();
        });
        Scenes.Register(GameData.Scenes.MainMenu, static () =>
        {
            SoundRig.Build();
            MenuScreen.Build();
        });
        Scenes.Register(GameData.Scenes.CharacterSelection, static () =>
        {
            SoundRig.Build();
            ShopScreen.Build();
        });
        Scenes.Register(GameData.Scenes.GameLoading, static () =>
        {
            SoundRig.Build();
            LoadingScreens.BuildLoading(GameSceneBuilder.SceneName);
        });
        Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);

        CharacterGallery.RegisterScenes();
        ScreenGallery.RegisterScenes();
        return StartScene;
    }
}
