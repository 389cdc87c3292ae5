using MallowDash.Content.GameScene;
using MallowDash.Content.Levels;
using MallowDash.Content.Screens;

namespace MallowDash.Content;

/// <summary>What the program asks of the content at start-up.</summary>
public sealed record GameContentOptions
{
    /// <summary>Start at this level (1 is the first); stored as the level number before the first scene.</summary>
    public int? Level { get; init; }

    /// <summary>The folder of the level files; null for Levels/Data beside the program.</summary>
    public string? LevelFolder { get; init; }
}

/// <summary>
/// The whole game's content: the "GameData" record with the characters, and every scene by name:
/// "Splash" (where the game starts), "MainMenu", "Shop", "GameLoading", the game scene "Game", and the
/// galleries of screens and characters. The level files are read once, here; when they cannot be
/// used the game scene shows what is wrong with them instead of a level.
/// </summary>
public static class GameContent
{
    public const string StartScene = "Splash";

    /// <summary>The levels read at registration (empty when a file was bad).</summary>
    public static LevelLibrary Levels { get; private set; } = null!;

    /// <summary>Registers everything and returns the name of the scene to start in.</summary>
    public static string RegisterAll(GameContentOptions? options = null)
    {
        options ??= new GameContentOptions();
        Characters.RegisterGameData();
        StoredProgressCheck.Run(Engine.Current.Settings, Engine.Current.LocalClock());
        // Synthesized off the main thread, so the first screen is up first; a clip wanted before
        // its turn is made on the spot (each is made once, whichever thread asks first).
        GameSounds.WarmUpInBackground();
        ScreenSprites.PaintAheadInBackground();

        Levels = LevelLibrary.Load(options.LevelFolder);
        if (!Levels.IsValid)
            foreach (var error in Levels.Errors) Log.Error(error.ToString());
        if (options.Level is { } level) SelectLevel(level);

        Scenes.Register(GameData.Scenes.Splash, static () =>
        {
            SoundRig.Create();
            LoadingScreens.BuildSplash();
        });
        Scenes.Register(GameData.Scenes.MainMenu, static () =>
        {
            SoundRig.Create();
            MenuScreen.Build();
        });
        Scenes.Register(GameData.Scenes.CharacterSelection, static () =>
        {
            SoundRig.Create();
            ShopScreen.Build();
        });
        Scenes.Register(GameData.Scenes.GameLoading, static () =>
        {
            SoundRig.Create();
            LoadingScreens.BuildLoading(GameSceneBuilder.SceneName, ThemeOf(UserData.LevelNumber));
        });
        Scenes.Register(GameSceneBuilder.SceneName, BuildGameScene);

        ScreenGallery.RegisterScenes();
        CharacterGallery.RegisterScenes();
        return StartScene;
    }

    /// <summary>The game scene, or the error screen when the level files cannot be used.</summary>
    public static void BuildGameScene()
    {
        var levels = Levels ?? LevelLibrary.Load();
        if (!levels.IsValid)
        {
            ErrorScene.Build(levels.Errors);
            return;
        }
        GameSceneBuilder.Build(levels.Levels);
    }

    /// <summary>
    /// Stores a level chosen on the command line (1-based) as the level reached. A level the game
    /// does not have changes nothing (the desktop program refuses it before it gets here).
    /// </summary>
    private static void SelectLevel(int level)
    {
        int count = Levels.Levels.Count;
        if (level < 1 || (count > 0 && level > count))
        {
            Log.Warning($"There are {count} levels; level {level} does not exist, so the stored level is left as it is.");
            return;
        }
        UserData.LevelNumber = level - 1;
    }

    private static DesignType? ThemeOf(int levelNumber)
    {
        var levels = Levels.Levels;
        return levelNumber >= 0 && levelNumber < levels.Count ? levels[levelNumber].Theme : null;
    }
}
