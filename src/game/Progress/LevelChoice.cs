namespace MallowDash.Game.Progress;

/// <summary>
/// Which level is played: the player's progression (the stored level number and count), or an
/// earlier level picked on the LEVELS screen. A picked level is played without touching the
/// progression: it is kept under keys of its own ("ReplayLevel", the count, and "ReplayLevelNumber",
/// its place in the list) until the player goes home or plays on past it.
/// </summary>
public static class LevelChoice
{
    private static ISettingsStore Store => Engine.Current.Settings;

    /// <summary>The level count picked to play again; 0 when the progression is played.</summary>
    public static int ReplayCount => Store.GetInt("ReplayLevel", 0);

    /// <summary>True while an earlier level than the player's furthest is being played.</summary>
    public static bool IsReplaying => ReplayCount >= 1 && ReplayCount < UserData.LevelCount;

    /// <summary>The level count being played ("LEVEL n").</summary>
    public static int PlayingCount => IsReplaying ? ReplayCount : UserData.LevelCount;

    /// <summary>The place in the level list being played.</summary>
    public static int PlayingNumber => IsReplaying ? Store.GetInt("ReplayLevelNumber", 0) : UserData.LevelNumber;

    /// <summary>Picks level <paramref name="count"/> among <paramref name="listCount"/> levels; the furthest reached plays the progression itself.</summary>
    public static void Pick(int count, int listCount)
    {
        if (count >= 1 && count < UserData.LevelCount)
        {
            Store.SetInt("ReplayLevel", count);
            Store.SetInt("ReplayLevelNumber", IndexFor(count, listCount));
        }
        else Clear();
    }

    /// <summary>Back to the progression.</summary>
    public static void Clear()
    {
        if (Store.HasKey("ReplayLevel")) Store.DeleteKey("ReplayLevel");
        if (Store.HasKey("ReplayLevelNumber")) Store.DeleteKey("ReplayLevelNumber");
    }

    /// <summary>
    /// The place in the list that a level count falls on: the first pass plays the list in order; each
    /// later pass starts again at its second level.
    /// </summary>
    public static int IndexFor(int levelCount, int listCount)
    {
        if (levelCount <= listCount || listCount < 2) return Math.Clamp(levelCount - 1, 0, Math.Max(0, listCount - 1));
        return 1 + (levelCount - listCount - 1) % (listCount - 1);
    }
}
