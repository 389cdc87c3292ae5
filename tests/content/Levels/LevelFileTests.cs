/*
 * Holds the shipped levels to their design rules and the level reader to its error messages.
 * Shipped loads the list and stops on a bad file, after which the tests check the order of
 * difficulty and ideas, then build each level in a LevelRun and count its objects against the
 * definition. Other tests give LevelFileReader.Parse one flawed text at a time, or load a
 * temporary folder with one spoiled file, where a single error must leave the library empty. The
 * last compares the built-in levels with those in the folder.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// Asserts validity here so that a broken file fails with its own error report, not later as an
    /// empty list.
    /// </summary>
    private static LevelLibrary Shipped()
    {
        var library = LevelLibrary.Load();
        Assert.True(library.IsValid, library.ErrorReport());
        return library;
    }

    [Fact]
    public void TheShippedLevelsLoadAndRiseInDifficultyThroughTheThemesInTurn()
    {
        // The racers' speed is not on this list (it need not rise from one level to the next): a
        // racer's time follows its trips back to the snow and the shape of its lane more than its
        // speed, so each level's speed is tuned by the race-margins bench instead.
        var levels = Shipped().Levels;
        // A minimum, not an exact number, so levels can be added as long as they keep the rules
        // below.
        Assert.True(levels.Count >= 24, $"only {levels.Count} levels");
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            Assert.Equal(2, level.FormatVersion);
            // Themes repeat every four levels in the enum's order: level 5 must have the theme
            // with value 1. Inserting a level shifts the theme expected of all those after it.
            Assert.Equal((DesignType)(i % 4), level.Theme);
            Assert.InRange(level.Bridge.Bricks, 6, 20);
            Assert.InRange(level.Path.Length, 40f, 140f);
            Assert.InRange(level.Path.Gaps.Count, 1, 4);
            Assert.InRange(level.Opponents.Count, 2, 4);
        }
        // Each third of the list asks for more than the one before: longer bridges, more gaps and hazards.
        float Demand(LevelDefinition l) => l.Bridge.Bricks + l.Path.Gaps.Count * 3 + l.Path.Hazards.Count * 2 + l.Path.Length / 10f;
        // Adding 2 before dividing rounds the chunk size up, so there are three chunks and no
        // small fourth: 24 levels give 8, 8, 8 and 25 give 9, 9, 7. As an example of demand, 12
        // bricks, 2 gaps, 1 hazard and 80 m make 12 + 6 + 2 + 8 = 28.
        var thirds = levels.Chunk((levels.Count + 2) / 3).Select(c => c.Average(Demand)).ToList();
        Assert.True(thirds[0] < thirds[1] && thirds[1] < thirds[2], string.Join(", ", thirds));
        // The first four levels, one of each theme, are free of hazards, and from the fifth on
        // there is at least one.
        Assert.All(levels.Take(4), l => Assert.Empty(l.Path.Hazards));
        Assert.All(levels.Skip(4), l => Assert.NotEmpty(l.Path.Hazards));
    }

    [Fact]
    public void TheLevelsTeachOneNewIdeaAtATimeAndEveryHazardKindAppears()
    {
        var levels = Shipped().Levels;
        // The level at which each idea is first met, in the order the list brings them.
        int First(Func<LevelDefinition, bool> has) => levels.Select((l, i) => (l, i)).First(x => has(x.l)).i;
        // The order of these entries is the teaching order itself, so a new idea belongs at its
        // place in the sequence. An idea found in no level makes First throw.
        var firsts = new[]
        {
            First(l => l.Path.Segments.Any(s => s.Kind == SegmentKind.Turn)),
            First(l => l.Path.Hazards.Any(h => h.Kind == "pendulum")),
            First(l => l.Path.Hazards.Any(h => h.Kind == "rotatingTrap")),
            First(l => l.Bridge.Segments.Any(s => s.Kind == SegmentKind.Turn)),
            First(l => l.Path.Segments.Any(s => s.Kind == SegmentKind.Ramp)),
            First(l => l.Path.Hazards.Any(h => h.Kind == "slidingBlock")),
            First(l => l.Path.Segments.Any(s => s.Kind == SegmentKind.Narrow)),
            First(l => l.Path.Hazards.Any(h => h.Kind == "bumper")),
            First(l => l.Path.Hazards.Any(h => h.Kind == "rollingBall")),
        };
        // Sorting must change nothing, so no idea may appear before the one listed ahead of it.
        Assert.Equal(firsts.Order(), firsts);
        // Sorting alone would accept two ideas first met in the same level. A step of at least 1
        // rules that out, and at most 3 keeps the list from going long without something new.
        Assert.All(firsts.Zip(firsts.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, 3));
        // Goes by the hazard table, so a kind added there fails here until some level uses it.
        Assert.All(HazardTable.Default.Names, kind => Assert.Contains(levels, l => l.Path.Hazards.Any(h => h.Kind == kind)));
        Assert.All(levels, l => Assert.NotEmpty(l.Props));
    }

    [Fact]
    public void EveryLevelBuildsWithoutAWarningAndWithEverythingWired()
    {
        var levels = Shipped().Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            // Each level gets its own run, disposed before the next is built, so the log read
            // below belongs to this level alone.
            using var run = new LevelRun(levels[i], i, withPlayer: false);
            // Lets the level run before the checks, so warnings raised in its first steps are
            // caught as well as those from building.
            run.Host.Step(30);
            var level = run.Level;
            string file = levels[i].FileName;
            Assert.True(level.gameObject.activeInHierarchy, file);
            Assert.NotEmpty(level.StartPoint.SpawnPoints);
            Assert.IsType<FinishLine>(level.SuccessTrigger);
            Assert.NotNull(level.NavMesh);
            Assert.Equal(levels[i].Opponents.Count, level.Opponents.Length);
            Assert.All(level.Opponents, o => Assert.True(o.gameObject.activeSelf, file));
            // One lane for each opponent and one for the player, even though no player is spawned
            // here.
            int lanes = levels[i].Opponents.Count + 1;
            // The player's lane lays exactly the file's bricks; on a turn an outer lane lays a few more than an inner one.
            var playerBridge = level.transform.Find($"Bridge (lane {LevelGeometry.PlayerLane(levels[i])})")!;
            Assert.Equal(levels[i].Bridge.Bricks, playerBridge.GetComponentsInChildren<BridgeBrick>(includeInactive: true).Length);
            // Allows three bricks either way per lane for turns: 4 lanes of 10 bricks may hold 28
            // to 52 in total.
            Assert.InRange(level.GetComponentsInChildren<BridgeBrick>(includeInactive: true).Length, lanes * (levels[i].Bridge.Bricks - 3), lanes * (levels[i].Bridge.Bricks + 3));
            // Each lane has its own full set of pieces, so 3 lanes with gaps of 4 and 5 pieces
            // make 27. Inactive ones are counted too.
            Assert.Equal(lanes * levels[i].Path.Gaps.Sum(g => g.Pieces), level.GetComponentsInChildren<CollectiblePlacable>(includeInactive: true).Length);
            // Coins are laid once for the level, not once per lane, so the number is not
            // multiplied.
            Assert.Equal(levels[i].Path.Coins.Sum(c => c.Count), level.GetComponentsInChildren<Coin>().Length);
            Assert.Equal(2, level.GetComponentsInChildren<ChangeCharacterState>().Length);
            // Turns each entry into text with the file name, so a failure shows which level warned
            // and what it said.
            Assert.Empty(run.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => $"{file}: {e.Message}"));
        }
    }

    /// <summary>
    /// Each case departs from a valid level in one way, so the expected error has a single cause.
    /// The misspelt "brics" shows that an unknown field is refused, not ignored. The text cut off
    /// at the end has an empty field name, because the failure belongs to no one field.
    /// </summary>
    [Theory]
    [InlineData("""{ "formatVersion": 1, "name": "X", "theme": "Pink", "start": { "length": 14, "snowLength": 10 }, "bridge": { "bricks": 5000 }, "path": { "length": 50, "gaps": [] }, "opponents": { "count": 2, "speed": 3 } }""",
        "bridge.bricks", "between 1 and 60")]
    [InlineData("""{ "formatVersion": 1, "name": "X", "theme": "Pink", "start": { "length": 14, "snowLength": 10 }, "bridge": { "bricks": "ten" }, "path": { "length": 50, "gaps": [] }, "opponents": { "count": 2, "speed": 3 } }""",
        "bridge.bricks", "expected a whole number")]
    [InlineData("""{ "formatVersion": 1, "name": "X", "theme": "Pink", "start": { "length": -14, "snowLength": 10 }, "bridge": { "bricks": 9 }, "path": { "length": 50, "gaps": [] }, "opponents": { "count": 2, "speed": 3 } }""",
        "start.length", "between 6 and 60")]
    [InlineData("""{ "formatVersion": 1, "name": "X", "theme": "Pink", "start": { "length": 14, "snowLength": 10 }, "bridge": { "bricks": 9 }, "path": { "length": 50, "gaps": [] } }""",
        "opponents", "missing")]
    [InlineData("""{ "formatVersion": 1, "name": "X", "theme": "Mint", "start": { "length": 14, "snowLength": 10 }, "bridge": { "bricks": 9 }, "path": { "length": 50, "gaps": [] }, "opponents": { "count": 2, "speed": 3 } }""",
        "theme", "unknown theme 'Mint'")]
    [InlineData("""{ "formatVersion": 1, "name": "X", "theme": "Pink", "start": { "length": 14, "snowLength": 10 }, "bridge": { "bricks": 9 }, "path": { "length": 50, "gaps": [ { "at": 20, "length": 4, "pieces": 2 } ] }, "opponents": { "count": 2, "speed": 3 } }""",
        "path.gaps[0].pieces", "needs at least 5 pieces")]
    [InlineData("""{ "formatVersion": 1, "name": "X", "theme": "Pink", "start": { "length": 14, "snowLength": 10 }, "bridge": { "bricks": 9 }, "path": { "length": 50, "gaps": [ { "at": 20, "length": 2, "pieces": 4 } ], "coins": [ { "at": 18, "count": 3 } ] }, "opponents": { "count": 2, "speed": 3 } }""",
        "path.coins[0].at", "too close to gap 0")]
    [InlineData("""{ "formatVersion": 1, "name": "X", "theme": "Pink", "start": { "length": 14, "snowLength": 10 }, "bridge": { "bricks": 9, "brics": 3 }, "path": { "length": 50, "gaps": [] }, "opponents": { "count": 2, "speed": 3 } }""",
        "bridge.brics", "unknown field")]
    [InlineData("""{ "formatVersion": 1, "name": "X", "theme": "Pink", "start": { "length": 14, "snowLength": 10 }, "bridge": { "bricks": 9 }, "path": { "length": 50, "gaps": [] }, "opponents": { "count": 2, "speed": 3 """,
        "", "not valid JSON")]
    public void ABrokenFileNamesTheFileTheFieldAndTheReason(string json, string field, string reason)
    {
        var (level, errors) = LevelFileReader.Parse("broken.json", json);

        Assert.Null(level);
        // Wants exactly one error for this field but tolerates errors on others.
        var error = Assert.Single(errors, e => e.Field == field);
        Assert.Equal("broken.json", error.File);
        Assert.Contains(reason, error.Reason);
        Assert.StartsWith("broken.json: ", error.ToString());
        if (field.Length > 0) Assert.Contains($"'{field}'", error.ToString());
    }

    [Fact]
    public void AFolderWithOneBrokenFileLoadsNoLevelsAndReportsThatFile()
    {
        // A random name keeps test runs at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "mallow-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Starts from good copies, so the one file spoiled next is the only reason to fail.
            foreach (var file in Directory.GetFiles(LevelLibrary.DefaultFolder, "*.json")) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            string second = Path.Combine(folder, "level02.json");
            // The pattern needs the field written with one space after the colon. If the file were
            // laid out differently, nothing would be replaced and the library would load as valid,
            // failing the first assertion below.
            File.WriteAllText(second, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(second), "\"bricks\": [0-9]+", "\"bricks\": -3"));

            var library = LevelLibrary.Load(folder);

            Assert.False(library.IsValid);
            // The good files are held back too: a library is either complete or empty, so the game
            // cannot run on a list with a level missing and the later ones moved up.
            Assert.Empty(library.Levels);
            var error = Assert.Single(library.Errors);
            Assert.Equal("level02.json: field 'bridge.bricks': must be between 1 and 60, found -3", error.ToString());
        }
        finally
        {
            // Runs after a failed assertion as well, so no copies stay in the temp folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The levels built into the program (what the published single file plays) are the files of the
    /// level folder, in the same order, and read just as cleanly.
    /// </summary>
    [Fact]
    public void The_built_in_levels_are_the_level_folder_s_files()
    {
        var builtIn = LevelLibrary.LoadBuiltIn();
        var folder = LevelLibrary.Load(LevelLibrary.DefaultFolder);

        Assert.True(builtIn.IsValid, builtIn.ErrorReport());
        // Compares names in sequence, so a built-in level that is missing, extra or out of order
        // fails.
        Assert.Equal(folder.Levels.Select(l => l.FileName), builtIn.Levels.Select(l => l.FileName));
        // Brick and hazard counts serve as a quick sign that the contents agree; other fields are
        // not compared.
        Assert.Equal(folder.Levels.Select(l => (l.Bridge.Bricks, l.Path.Hazards.Count)), builtIn.Levels.Select(l => (l.Bridge.Bricks, l.Path.Hazards.Count)));
    }
}
