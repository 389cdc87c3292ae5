
namespace MallowDash.Content;

/// <summary>What the program asks of the content at start-up.</summary>
public sealed record GameContentOptions
{
    /// <summary>Start at this level of the player's count (1 is the first; past the list's end a generated level); stored before the first scene.</summary>
    public int? Level { get; init; }

    /// <summary>The folder of the level files; null for Levels/Data beside the program, or the built-in levels where there is none.</summary>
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

    /// <summary>What one engine's game registered: the levels, read on a worker from then on.</summary>
    internal sealed class Session
    {
        public Task<LevelLibrary>? reading;
        public LevelLibrary? levels;
    }

    /// <summary>
    /// The levels read at registration in the running engine (empty when a file was bad). They are
    /// read on a worker while the window opens and the first screen is made (no screen before the
    /// loading screen needs them); the first ask waits for them.
    /// </summary>
    public static LevelLibrary Levels => ReadLevels(Engine.Current.Session<Session>())!;

    private static LevelLibrary? ReadLevels(Session session)
    {
        if (session.reading is { } reading)
        {
            session.levels = reading.GetAwaiter().GetResult();
            session.reading = null;
        }
        return session.levels;
    }

    private static Task<LevelLibrary> StartReadingLevels(string? folder) => Task.Run(() =>
    {
        var levels = LevelLibrary.Load(folder);
        if (!levels.IsValid)
            foreach (var error in levels.Errors) Log.Error(error.ToString());
        return levels;
    });

    /// <summary>Registers everything and returns the name of the scene to start in.</summary>
    public static string RegisterAll(GameContentOptions? options = null)
    {
        options ??= new GameContentOptions();
        CharacterRoster.RegisterGameData();
        StoredProgressCheck.Run(Engine.Current.Settings, Engine.Current.LocalClock());
        // Synthesized off the main thread, so the first screen is up first; a clip wanted before
        // its turn is made on the spot (each is made once, whichever thread asks first).
        GameSounds.WarmUpInBackground();
        ScreenSprites.PaintAheadInBackground();

        var session = Engine.Current.Session<Session>();
        session.levels = null;
        session.reading = StartReadingLevels(options.LevelFolder);
        if (options.Level is { } level) SelectLevel(level);

        Scenes.Register(GameData.Scenes.Splash, static () =>
        {
            SoundRig.Create();
            LoadingScreens.BuildSplash();
        });
        Scenes.Register(GameData.Scenes.MainMenu, static () =>
        {
            SoundRig.Create();
            // Home from a level played again: the menu's PLAY goes on with the player's own progression.
            LevelChoice.Clear();
            MenuScreen.Build();
            // A made level takes a second or two to make and check, longer than the loading screen
            // shows: it is started here, so that PLAY finds it made and the loading screen takes it.
            PrepareStoredLevel();
        });
        Scenes.Register(GameData.Scenes.CharacterSelection, static () =>
        {
            SoundRig.Create();
            ShopScreen.Build();
        });
        Scenes.Register(GameData.Scenes.GameLoading, static () =>
        {
            SoundRig.Create();
            var loading = LoadingScreens.BuildLoading(GameSceneBuilder.SceneName, ThemeOf(PlayedLevel));
            // A generated level is made, and played by the bot before it is kept, on a worker thread
            // while this screen shows; the game scene is built with it when the screen's time is up.
            // (The main menu started it already; the same level is made once.)
            loading.loader.waitFor = PrepareStoredLevel();
        });
        Scenes.Register(GameSceneBuilder.SceneName, BuildGameScene);
        Scenes.Register(LevelsScreen.SceneName, static () =>
        {
            SoundRig.Create();
            LevelsScreen.Build(Levels.Levels.Count);
        });
        Scenes.Register(StatsScreen.SceneName, static () =>
        {
            SoundRig.Create();
            StatsScreen.Build();
        });

        ScreenGallery.RegisterScenes();
        CharacterGallery.RegisterScenes();
        return StartScene;
    }

    /// <summary>
    /// Starts making the level the stored number and count play, on a worker; null when there is
    /// nothing to make (a hand-made level, or no usable level files).
    /// </summary>
    private static Task? PrepareStoredLevel()
    {
        if (!Levels.IsValid || Levels.Levels.Count == 0) return null;
        var (list, count) = (Levels.Levels, LevelChoice.PlayingCount);
        if (LevelProgression.PassFor(count, list.Count) == 0) return null;
        return LevelProgression.Prepare(list, LevelChoice.PlayingNumber, count);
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
        GameSceneBuilder.Build(LevelProgression.ForPlay(levels.Levels, LevelChoice.PlayingNumber, LevelChoice.PlayingCount));
        PrepareNextLevel(levels.Levels, LevelChoice.PlayingCount);
    }

    /// <summary>
    /// Starts making the level that follows <paramref name="count"/> while this one is raced, on a
    /// worker: a race lasts far longer than making takes, so NEXT finds it made and the loading
    /// screen never holds its full bar. (A level lost is played again, and is kept already.)
    /// </summary>
    public static Task? PrepareNextLevel(IReadOnlyList<LevelDefinition> list, int count)
    {
        int next = count + 1;
        if (list.Count == 0 || LevelProgression.PassFor(next, list.Count) == 0) return null;
        return LevelProgression.Prepare(list, LevelProgression.IndexFor(next, list.Count), next);
    }

    /// <summary>
    /// Stores a level chosen on the command line as the player's level count (1 is the first) and the
    /// level number it falls on; past the end of the list that is a generated level.
    /// </summary>
    private static void SelectLevel(int level)
    {
        int count = Levels.Levels.Count;
        LevelChoice.Clear();
        UserData.StoreLevel(level, count);
    }

    /// <summary>The level the game scene will play for the stored number (0 before any levels are read).</summary>
    public static int PlayedLevel => UserData.PlayableLevel(ReadLevels(Engine.Current.Session<Session>())?.Levels.Count ?? 0);

    private static DesignType? ThemeOf(int levelNumber)
    {
        var levels = Levels.Levels;
        return levelNumber >= 0 && levelNumber < levels.Count ? levels[levelNumber].Theme : null;
    }
}
