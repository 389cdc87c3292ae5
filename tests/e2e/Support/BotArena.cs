
namespace MallowDash.EndToEnd.Tests.Support;

/// <summary>
/// A game scene put together from the real content (every level file, the characters, the game
/// screens with the touch rig) without the intro, for the bot's own tests; the end-to-end runs use
/// the game's registered scenes instead. "GameLoading" and "MainMenu" are empty stand-ins.
/// </summary>
public static class BotArena
{
    public const string Scene = "Bot Arena";

    public static void Register()
    {
        CharacterRoster.RegisterGameData();
        if (!Scenes.IsRegistered(GameData.Scenes.GameLoading)) Scenes.Register(GameData.Scenes.GameLoading, () => new GameObject("loading stand-in"));
        if (!Scenes.IsRegistered(GameData.Scenes.MainMenu)) Scenes.Register(GameData.Scenes.MainMenu, () => new GameObject("menu stand-in"));
        Scenes.Register(Scene, Build);
    }

    private static void Build()
    {
        var library = LevelLibrary.Load();
        Assert.True(library.IsValid, library.ErrorReport());
        var levels = new List<Level>();
        var played = LevelProgression.ForPlay(library.Levels, UserData.LevelNumber, UserData.LevelCount);
        for (int i = 0; i < played.Count; i++) levels.Add(LevelBuilder.Build(played[i], i));
        var screens = GameScreens.Build();
        var manager = new GameObject("Game Manager").AddComponent<GameManager>();
        manager.levels = levels;
        screens.ApplyTo(manager);
    }
}
