using System.Collections.Concurrent;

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
    public static int IndexFor(int levelCount, int listCount) => LevelChoice.IndexFor(levelCount, listCount);

    /// <summary>The pass through the list: 0 for the hand-made first pass, then 1, 2, ... (each later pass skips the first level).</summary>
    public static int PassFor(int levelCount, int listCount)
    {
        if (levelCount <= listCount || listCount < 2) return 0;
        return 1 + (levelCount - listCount - 1) / (listCount - 1);
    }

    /// <summary>
    /// The level to play at a level number for a player's level count: the file itself on the first
    /// pass, otherwise the generated level of that place and pass (in the file's theme), kept once
    /// the bot has won it (see <see cref="Prepare"/>; this waits for that check when it is not done).
    /// </summary>
    public static LevelDefinition For(IReadOnlyList<LevelDefinition> list, int levelNumber, int levelCount, int seed = LevelGenerator.DefaultSeed)
    {
        int index = Math.Clamp(levelNumber, 0, list.Count - 1);
        if (PassFor(levelCount, list.Count) == 0) return list[index];
        return Prepare(list, index, levelCount, seed).GetAwaiter().GetResult();
    }

    // Made levels by what makes them: the list's content, the place's hazard kinds and the numbers.
    // The same of these always make the same level, so one made by any game in this process serves them all.
    private const int Kept = 8;
    private static readonly ConcurrentDictionary<(string list, HazardTable kinds, int index, int levelCount, int seed), Lazy<Task<LevelDefinition>>> made = new();

    /// <summary>
    /// Starts making the level played at a level number for a level count, on a worker thread, and
    /// returns at once: the loading screen starts it and waits for it, so that the bot's trials of
    /// the drafts (a second or two) never hold up a frame. A first-pass level is ready at once.
    /// </summary>
    public static Task<LevelDefinition> Prepare(IReadOnlyList<LevelDefinition> list, int levelNumber, int levelCount, int seed = LevelGenerator.DefaultSeed)
    {
        int index = Math.Clamp(levelNumber, 0, list.Count - 1);
        int pass = PassFor(levelCount, list.Count);
        if (pass == 0) return Task.FromResult(list[index]);
        var key = (LevelListDigest.Of(list), list[index].HazardKinds, index, levelCount, seed);
        // The levels just played are all a game comes back to (a restart); older ones are made again if asked.
        if (made.Count > Kept && !made.ContainsKey(key))
            foreach (var old in made)
                if (old.Value.IsValueCreated && old.Value.Value.IsCompleted) made.TryRemove(old.Key, out _);
        return made.GetOrAdd(key, _ => new Lazy<Task<LevelDefinition>>(() => OffTheGame(() => Make(list, index, pass, levelCount, seed)))).Value;
    }

    /// <summary>Whether the level of a level number and count has been started (made, or being made) and is kept.</summary>
    public static bool IsStarted(IReadOnlyList<LevelDefinition> list, int levelNumber, int levelCount, int seed = LevelGenerator.DefaultSeed)
    {
        int index = Math.Clamp(levelNumber, 0, list.Count - 1);
        if (PassFor(levelCount, list.Count) == 0) return true;
        return made.TryGetValue((LevelListDigest.Of(list), list[index].HazardKinds, index, levelCount, seed), out var entry) && entry.IsValueCreated;
    }

    /// <summary>
    /// Waits until every level being made has been made (or given up for the easy one): what is
    /// weighed or torn down next then holds no trial half way through its race.
    /// </summary>
    public static void WaitForLevelsBeingMade()
    {
        foreach (var entry in made)
            if (entry.Value.IsValueCreated) ((IAsyncResult)entry.Value.Value).AsyncWaitHandle.WaitOne();
    }

    /// <summary>
    /// Makes the level of a level number and count here and now, as <see cref="Prepare"/> makes it
    /// but past the kept levels (neither read nor kept): what making a level costs a player who
    /// meets it for the first time.
    /// </summary>
    public static LevelDefinition MakeAfresh(IReadOnlyList<LevelDefinition> list, int levelNumber, int levelCount, int seed = LevelGenerator.DefaultSeed)
    {
        int index = Math.Clamp(levelNumber, 0, list.Count - 1);
        int pass = PassFor(levelCount, list.Count);
        return pass == 0 ? list[index] : Make(list, index, pass, levelCount, seed);
    }

    /// <summary>Forgets every level made and kept (the levels being made finish first): the next asked for is made afresh.</summary>
    public static void ForgetMadeLevels()
    {
        WaitForLevelsBeingMade();
        made.Clear();
    }

    private static LevelDefinition Make(IReadOnlyList<LevelDefinition> list, int index, int pass, int levelCount, int seed)
    {
        var theme = list[index].Theme;
        try
        {
            return LevelGenerator.Generate(index, pass, levelCount, theme, seed, list[index].HazardKinds, draft => Trial(list, index, levelCount, draft));
        }
        catch (Exception)
        {
            // The player gets a level whatever went wrong in the making: the easy one, which always passes.
            return LevelGenerator.Easy(index, pass, theme, list[index].HazardKinds);
        }
    }

    // A worker thread in a flow of its own: what it makes belongs to no game, and each trial makes its own engine.
    private static Task<LevelDefinition> OffTheGame(Func<LevelDefinition> make) => BotTrial.OnAThreadOfItsOwn(make, "Level maker");

    // The draft played where the game plays it, in its place in the list, on each of the trial's seeds.
    private static TrialResult Trial(IReadOnlyList<LevelDefinition> list, int index, int levelCount, LevelDefinition draft)
    {
        var played = list.ToArray();
        played[index] = draft;
        try { return BotTrial.PlayOnEverySeed(played, index, levelCount); }
        catch (Exception e)
        {
            // A trial that breaks proves nothing: the draft is not kept, and in the end the easy level is.
            return new TrialResult(false, false, float.MaxValue, float.MaxValue, 0, $"the trial failed: {e.Message}");
        }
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
