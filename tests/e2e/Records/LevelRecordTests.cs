/*
 * Checks level records and ghosts in two ways: some tests hand made-up wins and tracks straight to
 * LevelRecords and GhostShelf, others let AutoplayBot run a race and read what was stored. In
 * both, a HeadlessGame is created before any record is touched, because the static record classes
 * work on the settings store given to that game. A record and its ghost are tied by the level's
 * fingerprint, and a lookup with another fingerprint discards the ghost but not the time. The
 * raced tests advance through RunUntil, which steps the current engine until a scene object
 * reports the awaited state. Tests that count warnings open the log capture just before the step
 * that should warn.
 */
using MallowDash.Content.GameScene;
using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Records;

/// <summary>
/// The player's records of their levels, played headless with the bot: the best time moves only for
/// a faster win, the best run comes back as a ghost that finishes on the frame it did, a ghost made on
/// another level is dropped, a level played again leaves the progression alone and pays only for new
/// stars, and a damaged record never costs the coins.
/// </summary>
public class LevelRecordTests
{
    /// <summary>
    /// The step RunUntil gives the engine. The made-up records follow the same rate, so 30 s goes
    /// with 900 frames and 99 s with 2970; keep them in line if this changes.
    /// </summary>
    private const float FrameSeconds = 1f / 30f;

    [Theory]
    [InlineData(900, 30f, 800, 26.6f, 800, true)]     // faster: the new time is kept
    [InlineData(900, 30f, 950, 31.6f, 900, false)]    // slower: the old best stays
    [InlineData(900, 30f, 900, 30f, 900, false)]      // as fast: no "New best!"
    public void The_best_time_changes_only_on_a_better_win(int firstFrames, float firstSeconds, int thenFrames, float thenSeconds, int best, bool newBest)
    {
        using var game = new HeadlessGame(new MemorySettingsStore());
        var first = LevelRecords.RecordWin(4, firstSeconds, firstFrames, 1, "aa11");
        Assert.True(first.NewBest, "the first win of a level is its best");
        // The second win brings one star more and its own fingerprint, so the asserts can tell
        // which parts of the record moved.
        var then = LevelRecords.RecordWin(4, thenSeconds, thenFrames, 2, "bb22");
        Assert.Equal(newBest, then.NewBest);
        var kept = LevelRecords.For(4);
        Assert.Equal(best, kept.BestFrames);
        // The fingerprint follows the best time: a slower or equal win leaves "aa11" in place, so
        // the record still names the run that set the time.
        Assert.Equal(newBest ? "bb22" : "aa11", kept.Ghost);
        // Stars are kept apart from the time. Even the slower win raises them from 1 to 2, which
        // is why StarsAdded is 1 in all three cases.
        Assert.Equal(2, kept.Stars);
        Assert.Equal(1, then.StarsAdded);
    }

    [Fact]
    public void Records_are_kept_for_at_most_a_thousand_levels_and_stay_well_inside_the_settings_file()
    {
        var store = new MemorySettingsStore();
        using var game = new HeadlessGame(store);
        // Wins are recorded in rising level order, five past the cap, so levels 1 to 5 are the
        // ones untouched longest. The many-digit time and 24-character fingerprint make the
        // entries long, which gives the size check below something to measure.
        for (int level = 1; level <= LevelRecords.MaxLevels + 5; level++) LevelRecords.RecordWin(level, 123.45678f, 3703, 3, "0123456789abcdef01234567");
        var all = LevelRecords.All();
        Assert.Equal(LevelRecords.MaxLevels, all.Count);
        Assert.Equal(6, all[0].Level);                 // the five improved longest ago went first
        int chars = store.GetString(LevelRecords.Key).Length;
        // The records share one settings file with the coins and progression, so they must stay
        // under their own limit and also under a tenth of what that file may hold.
        Assert.True(chars <= LevelRecords.MaxChars && chars < FileSettingsStore.MaximumFileBytes / 10, $"{chars} characters for a thousand levels");
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("records 1;3,12.5,375,2,-;3,11,330,3,-")]     // one level twice
    [InlineData("records 1;3,12.5,375,9,-")]                  // nine stars
    [InlineData("records 1;3,NaN,375,2,-")]
    public void A_damaged_record_is_set_aside_with_a_warning_and_the_coins_survive(string damaged)
    {
        var store = new MemorySettingsStore();
        store.SetInt("Coins", 120);
        store.SetInt("LevelCount", 7);
        store.SetString(LevelRecords.Key, damaged);
        using var game = new HeadlessGame(store);
        // Opened before the first read, since it is the call to All that finds the damage and
        // warns, not the creation of the game.
        using var log = Log.Capture();
        Assert.Empty(LevelRecords.All());
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("level records could not be read"));
        // The unreadable text is moved to a second key unchanged, so nothing of it is lost when
        // new records are written under the first.
        Assert.Equal(damaged, store.GetString(LevelRecords.SetAsideKey));
        Assert.Equal(120, UserData.PlayerCoins);
        Assert.Equal(7, UserData.LevelCount);
        // Set aside once: the next ask finds a clean start, and a win is kept again.
        Assert.Empty(LevelRecords.All());
        LevelRecords.RecordWin(3, 10f, 300, 2);
        Assert.Equal(300, LevelRecords.For(3).BestFrames);
        // Counts warnings of any wording, so neither the second read nor the new win may have
        // logged one.
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_ghost_of_level_3_reaches_the_finish_on_the_frame_its_run_did()
    {
        var store = new MemorySettingsStore();
        using var game = new HeadlessGame(store, rethrowExceptions: true, level: 3);
        // With the panels left untapped, the won race stays the active scene, and its keeper and
        // player can still be read below.
        Input.source = new AutoplayBot { TapPanels = false };
        game.Start(1, "Game");
        var keeper = RunUntil(() => Scenes.FindActive<RaceRecordKeeper>() is { Outcome: not null } k ? k : null, 150f, "the bot's win of level 3");
        var record = LevelRecords.For(3);
        Assert.Equal(keeper.FinishFrames, record.BestFrames);
        Assert.Equal(keeper.levelFingerprint, record.Ghost);
        // Taken before the scene is loaded again, because the player found afterwards is a new one
        // standing at the start.
        var finishedAt = Scenes.FindActive<GameManager>()!.player!.transform.position;

        // The level again, the player standing still at the start: only the ghost runs.
        Input.source = null;
        Scenes.LoadScene("Game");
        // FinishedOnFrame is below zero until the ghost arrives, so the pattern holds back until
        // there is a real frame number.
        var ghost = RunUntil(() => Scenes.FindActive<GhostRunner>() is { FinishedOnFrame: >= 0 } g ? g : null, 150f, "the ghost at the finish");
        Assert.Equal(record.BestFrames, ghost.FinishedOnFrame);
        // The frame must match exactly, but the place may differ by up to 1.5 units.
        Assert.True(Vector3.Distance(finishedAt, ghost.transform.position) < 1.5f, $"the ghost ended at {ghost.transform.position}, the run at {finishedAt}");
        // Without colliders or a body, inactive children included, the ghost cannot push or block
        // anyone in the race.
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Null(ghost.GetComponentInChildren<RigidBody>(includeInactive: true));
    }

    [Fact]
    public void A_ghost_made_on_a_level_that_has_changed_since_is_dropped_with_one_warning()
    {
        using var game = new HeadlessGame(new MemorySettingsStore());
        var level = LevelLibrary.Load().Levels[2];
        string before = GhostModel.Fingerprint(level);
        // The with expressions build a copy that differs by a single brick, so the fingerprint has
        // to notice even the smallest change to the bridge.
        var changed = level with { Bridge = level.Bridge with { Bricks = level.Bridge.Bricks + 1 } };
        string after = GhostModel.Fingerprint(changed);
        Assert.NotEqual(before, after);
        // Loading the library again gives new objects with equal content. A fingerprint that
        // depended on object identity would drop good ghosts at the next start.
        Assert.Equal(before, GhostModel.Fingerprint(LevelLibrary.Load().Levels[2]));     // the same file, the same print

        var run = new GhostTrack { Level = 3, Fingerprint = before };
        // Ninety samples, numbered 0 to 89, make a run that ends on frame 89, the frame count
        // recorded below.
        for (int i = 0; i < 90; i++) run.Add(new Vector3(0f, 0f, i * 0.1f), 0f, GhostTrack.Running);
        LevelRecords.RecordWin(3, 3f, 89, 2, before);
        Assert.True(GhostShelf.Keep(run));
        // Shows that the ghost can be found while the fingerprints agree, so the null that follows
        // comes from the mismatch and not from a failed save.
        Assert.NotNull(GhostShelf.Find(3, before));

        using var log = Log.Capture();
        Assert.Null(GhostShelf.Find(3, after));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("ghost of level 3 is dropped"));
        Assert.Null(GhostShelf.Find(3, after));
        Assert.Null(GhostShelf.Find(3, before));                  // gone for good, and without a second warning
        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Equal(89, LevelRecords.For(3).BestFrames);         // the time and stars stay
    }

    [Fact]
    public void A_level_file_changed_under_a_stored_ghost_drops_the_ghost_with_one_warning()
    {
        using var levels = new Support.TempDir("mallow-levels");
        using var ghosts = new Support.TempDir("mallow-ghosts");
        // The level files are copied so that the edit further down changes only the temporary
        // folder.
        foreach (var file in Directory.GetFiles(LevelLibrary.DefaultFolder, "*.json")) File.Copy(file, levels.File(Path.GetFileName(file)));
        var store = new MemorySettingsStore();
        // The block ends this game before the level file is edited; the games below then load the
        // new text while sharing its store and ghost folder.
        using (var game = new HeadlessGame(store, rethrowExceptions: true, level: 3, levelFolder: levels.Path))
        {
            GhostShelf.Folder = ghosts.Path;
            Input.source = new AutoplayBot { TapPanels = false };
            game.Start(1, "Game");
            RunUntil(() => Scenes.FindActive<RaceRecordKeeper>() is { Outcome: not null } k ? k : null, 150f, "the bot's win of level 3");
        }
        string ghostFile = ghosts.File(GhostShelf.FileName(3));
        Assert.True(File.Exists(ghostFile), "the win kept no ghost");

        // The level's file changes (a brick more on the bridge) before the level is played again.
        string level3 = levels.File("level03.json");
        string before = File.ReadAllText(level3);
        // Adds one to each brick count the pattern matches, so 12 would become 13. The assert
        // below catches a file format the pattern no longer fits, which would leave the level
        // unchanged.
        string after = System.Text.RegularExpressions.Regex.Replace(before, "\"bricks\": (\\d+)", m => $"\"bricks\": {int.Parse(m.Groups[1].Value) + 1}");
        Assert.NotEqual(before, after);
        File.WriteAllText(level3, after);
        // The first run meets the outdated ghost, warns and deletes its file; the second finds no
        // file and must stay silent.
        for (int run = 0; run < 2; run++)
        {
            using var game = new HeadlessGame(store, rethrowExceptions: true, level: 3, levelFolder: levels.Path);
            GhostShelf.Folder = ghosts.Path;
            using var log = Log.Capture();
            Input.source = null;
            game.Start(1, "Game");
            // Waits for Racing and not just for the keeper to exist, so that the ghost is examined
            // once the race is under way.
            var keeper = RunUntil(() => Scenes.FindActive<GameManager>() is { } m && m.GetComponent<RaceRecordKeeper>() is { Racing: true } k ? k : null, 30f, "the race");
            Assert.Null(keeper.ghost!.Track);
            Assert.False(keeper.ghost.gameObject.activeSelf);
            var warnings = log.Messages(LogLevel.Warning).Where(m => m.Contains("ghost")).ToList();
            Assert.True(warnings.Count == (run == 0 ? 1 : 0), $"run {run + 1}: {string.Join(" / ", warnings)}");
            if (run == 0) Assert.Contains("the level has changed since it was run", warnings[0]);
            Assert.False(File.Exists(ghostFile));
            Assert.True(LevelRecords.For(3).Won, "the best time stays");
        }
    }

    [Fact]
    public void A_damaged_ghost_file_is_dropped_with_a_warning()
    {
        using var dir = new Support.TempDir("mallow-ghosts");
        using var game = new HeadlessGame(new MemorySettingsStore());
        GhostShelf.Folder = dir.Path;
        var run = new GhostTrack { Level = 5, Fingerprint = "abc123" };
        for (int i = 0; i < 30; i++) run.Add(new Vector3(i, 0f, 0f), 0f, 0);
        LevelRecords.RecordWin(5, 1f, 29, 1, "abc123");
        Assert.True(GhostShelf.Keep(run));
        string file = dir.File(GhostShelf.FileName(5));
        var bytes = File.ReadAllBytes(file);
        // Half the bytes stand in for a write that was cut short. The fingerprint asked for is the
        // right one, so only the damage can cause the drop.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        using var log = Log.Capture();
        Assert.Null(GhostShelf.Find(5, "abc123"));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("ghost of level 5 is dropped"));
        Assert.False(File.Exists(file));
    }

    [Theory]
    [InlineData(0, true)]    // a level without a record (kept before records were): its stars are all new
    [InlineData(3, false)]   // a level with all three stars pays for none
    public void Playing_an_earlier_level_leaves_the_progression_alone_and_pays_only_new_stars(int storedStars, bool paysStars)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelCount", 6);
        store.SetInt("LevelNumber", 5);
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        // For zero stars no record is written at all, which is the case of a level without one.
        // The slow 99 s leaves the stars as the part that decides the pay.
        if (storedStars > 0) LevelRecords.RecordWin(2, 99f, 2970, storedStars);
        LevelChoice.Pick(2, GameContent.Levels.Levels.Count);
        Input.source = new AutoplayBot { TapPanels = false };
        game.Start(1, "Game");
        // The coins just before and just after the win is decided: what the win itself paid.
        int before = -1, after = -1;
        var manager = RunUntil(() => Scenes.FindActive<GameManager>(), 10f, "the game scene");
        manager.CurrentLevel.OnRacerFinished.Add(f => { if (f.isPlayer) before = UserData.PlayerCoins; });
        manager.OnLevelWon.Add(() => after = UserData.PlayerCoins);
        var keeper = RunUntil(() => Scenes.FindActive<RaceRecordKeeper>() is { Outcome: not null } k ? k : null, 150f, "the bot's win of level 2");
        Assert.Equal(2, keeper.Level);
        // Indexes start at zero, so level 2 is index 1.
        Assert.Equal(1, Scenes.FindActive<GameManager>()!.PlayingLevelIndex);
        int added = keeper.Outcome!.Value.StarsAdded;
        Assert.Equal(paysStars, added > 0);
        int stars = keeper.Outcome.Value.After.Stars;
        // The expected pay is worked out from the stars before and after, so the test holds
        // however many stars the bot earns.
        Assert.Equal(LevelReward.CoinsForStarsAdded(storedStars, stars), after - before);
        Assert.Equal(6, UserData.LevelCount);
        Assert.Equal(5, UserData.LevelNumber);
        // The win stored directly through RecordWin is not a race played, so both cases expect the
        // same counts.
        Assert.Equal((1, 1, 1), (PlayStats.Races, PlayStats.Wins, PlayStats.BestWinStreak));      // the record of play counts it

        // Next plays the level after it, still without touching the progression.
        Scenes.FindActive<GameManager>()!.NextLevel();
        Assert.Equal(3, LevelChoice.PlayingCount);
        Assert.Equal((6, 5), (UserData.LevelCount, UserData.LevelNumber));
    }

    /// <summary>
    /// Looks before it steps, so a state already reached costs no frame. The limit is game time: 10
    /// s is about 300 frames, however long the machine takes over them.
    /// </summary>
    private static T RunUntil<T>(Func<T?> found, float seconds, string awaited) where T : class
    {
        for (int i = 0; i * FrameSeconds < seconds; i++)
        {
            if (found() is { } it) return it;
            Engine.Current.Frame(FrameSeconds);
        }
        // One last look, because the final frame may have brought the awaited state after the
        // check inside the loop.
        return found() ?? throw new Xunit.Sdk.XunitException($"Gave up after {seconds} s of game time waiting for {awaited}.");
    }
}
