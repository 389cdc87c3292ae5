namespace MallowDash.Game.Progress;

/// <summary>The content record of the meta-game: the playable characters in shop order.</summary>
public sealed class GameData
{
    private static GameData? held;

    public string GameName = "Game Name Here";
    public string Version = "0.1a";
    public List<PlayerGameData> Players = new();

    /// <summary>The record named "GameData", loaded on first use.</summary>
    public static GameData? Instance
    {
        get
        {
            if (held is not null) return held;
            held = Resources.Load<GameData>("GameData");
            if (held is null) Log.Error("No Game Data Found");
            return held;
        }
    }

    /// <summary>Forgets the held record, so that the next use loads it again (content reloads, tests).</summary>
    public static void Release() => held = null;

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
