namespace MallowDash.Content.Levels;

/// <summary>
/// Which level the player meets at each count of their progression. The stored level number keeps
/// its rule (after the last level of the list, Next goes to the second); the first pass through the
/// list plays the hand-made files, and every later pass plays levels generated for that place, pass
/// and seed, so what the player meets keeps changing while "LEVEL n" keeps climbing.
/// </summary>
public static class LevelProgression
{
    /// <summary>The level number (index in the list) that a player's level count falls on.</summary>
    public static int IndexFor(int levelCount, int listCount)
    {
        if (levelCount <= listCount || listCount < 2) return Math.Clamp(levelCount - 1, 0, Math.Max(0, listCount - 1));
        return 1 + (levelCount - listCount - 1) % (listCount - 1);
    }

    /// <summary>The pass through the list: 0 for the hand-made first pass, then 1, 2, ... (each later pass skips the first level).</summary>
    public static int PassFor(int levelCount, int listCount)
    {
        if (levelCount <= listCount || listCount < 2) return 0;
        return 1 + (levelCount - listCount - 1) / (listCount - 1);
    }

    /// <summary>
    /// The level to play at a level number for a player's level count: the file itself on the first
    /// pass, otherwise the generated level of that place and pass (in the file's theme).
    /// </summary>
    public static LevelDefinition For(IReadOnlyList<LevelDefinition> list, int levelNumber, int levelCount, int seed = LevelGenerator.DefaultSeed)
    {
        int index = Math.Clamp(levelNumber, 0, list.Count - 1);
        int pass = PassFor(levelCount, list.Count);
        if (pass == 0) return list[index];
        return LevelGenerator.Generate(index, pass, levelCount, list[index].Theme, seed, list[index].HazardKinds);
    }

    /// <summary>The list with the entry at <paramref name="levelNumber"/> replaced by the level the player meets there.</summary>
    public static IReadOnlyList<LevelDefinition> ForPlay(IReadOnlyList<LevelDefinition> list, int levelNumber, int levelCount)
    {
        if (list.Count == 0 || PassFor(levelCount, list.Count) == 0 || levelNumber < 0 || levelNumber >= list.Count) return list;
        var played = list.ToArray();
        played[levelNumber] = For(list, levelNumber, levelCount);
        return played;
    }
}
