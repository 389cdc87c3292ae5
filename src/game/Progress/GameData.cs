namespace MallowDash.Game.Progress;

/// <summary>The content record of the meta-game: the playable characters and the hats, each in shop order.</summary>
public sealed class GameData
{
    /// <summary>The record one engine's game holds once loaded.</summary>
    internal sealed class Session
    {
        public GameData? held;
    }

    private static Session Running => Engine.Current.Session<Session>();

    public string GameName = "Game Name Here";
    public string Version = "0.1a";
    public List<PlayerGameData> Players = new();

    /// <summary>The hats a character can wear in the race; the first is worn on a fresh store (content makes it "no hat", free).</summary>
    public List<HatGameData> Hats = new();

    /// <summary>The record named "GameData", loaded on first use.</summary>
    public static GameData? Instance
    {
        get
        {
            var session = Running;
            if (session.held is not null) return session.held;
            session.held = Resources.Load<GameData>("GameData");
            if (session.held is null) Log.Error("No Game Data Found");
            return session.held;
        }
    }

    /// <summary>
    /// The record when the content has one, without the error <see cref="Instance"/> logs when it
    /// has none: for what can go without it (a character made outside the game wears no hat).
    /// </summary>
    public static GameData? IfAny
    {
        get
        {
            var session = Running;
            return session.held ??= Resources.Load<GameData>("GameData");
        }
    }

    /// <summary>Forgets the held record, so that the next use loads it again (content reloads, tests).</summary>
    public static void Release() => Running.held = null;

    public static class Scenes
    {
        public static readonly string Splash = "Splash";
        public static readonly string MainMenu = "MainMenu";
        public static readonly string CharacterSelection = "Shop";
        public static readonly string GameLoading = "GameLoading";
    }
}

/// <summary>One playable character: its template, name, unlock key and price.</summary>
public sealed class PlayerGameData
{
    public Prefab Prefab = null!;
    public string Name = "";
    public string UID = "";
    public int Price;
}

/// <summary>
/// One hat: the model worn on the head (none for "no hat"), its name, its unlock key and its price.
/// The model stands on the crown of the head, facing the way the character faces. A price of 0 or
/// less means the hat is always unlocked.
/// </summary>
public sealed class HatGameData
{
    public Prefab? Prefab;
    public string Name = "";
    public string UID = "";
    public int Price;
}
