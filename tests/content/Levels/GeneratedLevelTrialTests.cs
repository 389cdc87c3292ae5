/*
 * Drives LevelGenerator.Generate through its keep-or-reject loop, in which each draft goes to a
 * trial delegate and the result decides whether it stays. The selection tests pass ModelTrial, a
 * formula with known times, and read the drafts back from the list it fills. The tests further
 * down play real levels with BotTrial, which takes a whole level list and an index, so each swaps
 * the level under test into a copy of the shared List. SameShape decides when two levels count as
 * the same draft, and racer speed is checked separately.
 */
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// A generated level is kept only once the bot has played it and won, its racers close behind and
/// finishing on their own; drafts that fail make way for the next, and after a few for the easy level.
/// </summary>
public class GeneratedLevelTrialTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the tests that play real levels. They call ToArray before replacing an entry, so
    /// one test's level does not leak into another's list.
    /// </summary>
    private static readonly IReadOnlyList<LevelDefinition> List = LevelLibrary.Load().Levels;

    // A stand-in for the bot's trial: the bot finishes at 50 s, or falls on the drafts it is told to;
    // a racer takes a fixed 12 s waiting for snow plus 250 m of walking at its speed.
    private static Func<LevelDefinition, TrialResult> ModelTrial(List<LevelDefinition> seen, int fallOnFirst = 0)
    {
        // The racer's time falls as its speed rises: at 6.25 m/s it needs 12 + 40 = 52 s, so the
        // bot wins by 2 s. Above about 6.58 m/s the racer is home before 50 s and the bot loses. A
        // tie counts as lost.
        return level =>
        {
            // Counts distinct drafts, not calls: a draft tried again at another racer speed has
            // the same shape and is not added twice.
            if (!seen.Any(s => ReferenceEquals(s, level) || SameShape(s, level))) seen.Add(level);
            // With fallOnFirst at 2, the first two drafts fail on each try and the third is timed
            // by the formula. float.MaxValue stands for a bot that never reached the finish.
            if (seen.Count <= fallOnFirst) return new TrialResult(false, false, float.MaxValue, 60f, 100, "lost");
            float racer = 12f + 250f / level.Opponents.Speed;
            bool won = 50f < racer;
            return new TrialResult(won, won, 50f, racer, 100, won ? "won" : "lost");
        };
    }

    /// <summary>
    /// Racer speed is left out on purpose, since tuning changes it on a draft that is otherwise the
    /// same. Hazards must match in kind, place and order.
    /// </summary>
    private static bool SameShape(LevelDefinition a, LevelDefinition b) =>
        a.Path.Length == b.Path.Length && a.Path.Segments.Count == b.Path.Segments.Count && a.Bridge.Bricks == b.Bridge.Bricks
        && a.Path.Hazards.Select(h => (h.Kind, h.At)).SequenceEqual(b.Path.Hazards.Select(h => (h.Kind, h.At)));

    /// <summary>
    /// 0 keeps the first draft and 1 the second, while TrialDrafts uses up the whole allowance, so
    /// the fallback is reached.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(LevelGenerator.TrialDrafts)]
    public void A_draft_the_bot_falls_on_makes_way_for_the_next_and_after_a_few_for_the_easy_level(int fallOnFirst)
    {
        var seen = new List<LevelDefinition>();
        // Index 4 and pass 1 are what a 24-level list gives for count 28: count 25 falls on index
        // 1, and three more make 4.
        var kept = LevelGenerator.Generate(4, 1, 28, DesignType.Yellow, trial: ModelTrial(seen, fallOnFirst));

        if (fallOnFirst >= LevelGenerator.TrialDrafts)
        {
            // The fallback must come after exactly TrialDrafts distinct drafts, neither sooner nor
            // later.
            Assert.Equal(LevelGenerator.TrialDrafts, seen.Count);
            Assert.True(SameShape(LevelGenerator.Easy(4, 1, DesignType.Yellow), kept), "the easy level was not made");
        }
        else Assert.True(SameShape(seen[fallOnFirst], kept), $"kept a draft other than number {fallOnFirst + 1}");
        // The same numbers and the same outcomes always keep the same level.
        Assert.True(SameShape(kept, LevelGenerator.Generate(4, 1, 28, DesignType.Yellow, trial: ModelTrial([], fallOnFirst))));
    }

    [Theory]
    [InlineData(25)]
    [InlineData(60)]
    [InlineData(400)]
    public void The_racers_speed_is_tuned_on_the_trials_until_the_bot_wins_by_the_target_margin(int count)
    {
        var kept = LevelGenerator.Generate(4, 1, count, DesignType.Yellow, trial: ModelTrial([]));
        // Works the margin out again with ModelTrial's own numbers, so the two formulas must
        // change together. A margin of 3 s, for example, means 250 / 41, or about 6.1 m/s.
        float margin = 12f + 250f / kept.Opponents.Speed - 50f;
        var (low, high) = LevelGenerator.MarginBand(LevelGenerator.PlanFor(4, 1, count).TargetMargin);
        Assert.InRange(margin, low, high);
        Assert.InRange(low, 1f, 5.5f);
        Assert.InRange(high, 1f, 5.5f);
    }

    [Fact]
    public void The_target_margin_varies_from_level_to_level_and_closes_in_slowly_within_a_win_by_one_to_five_seconds()
    {
        // Averages twenty neighbouring counts, so that the variation between single levels does
        // not hide the slow trend. The index stays within 1 to 23.
        float Mean(int from) => Enumerable.Range(from, 20).Average(count => LevelGenerator.PlanFor(count % 23 + 1, 1 + count / 23, count).TargetMargin);
        var early = Enumerable.Range(25, 20).Select(count => LevelGenerator.PlanFor(count % 23 + 1, 1, count).TargetMargin).ToList();
        Assert.True(early.Max() - early.Min() > 0.5f, $"the margins of counts 25-44 are all alike: {string.Join(" ", early)}");
        Assert.True(Mean(25) > Mean(200), $"{Mean(25)} {Mean(200)}");
        // Looks at single counts, far ones included, because a mean could hide a band that leaves
        // the limits.
        foreach (int count in (int[])[25, 60, 200, 2000])
        {
            var (low, high) = LevelGenerator.MarginBand(LevelGenerator.PlanFor(3, 1, count).TargetMargin);
            Assert.InRange(low, 1f, 5.5f);
            Assert.InRange(high, low, 5.5f);
        }
    }

    [Fact]
    public void A_draft_whose_margins_lie_far_apart_from_seed_to_seed_is_not_kept()
    {
        var seen = new List<LevelDefinition>();
        var steady = ModelTrial(seen, 0);
        // The first draft wins on every seed but by margins too far apart; the next is steady.
        var kept = LevelGenerator.Generate(4, 1, 28, DesignType.Yellow, trial: level =>
        {
            // The model runs first, so seen already holds the current draft. A count of 1
            // therefore means the first draft, on each of its retries too, and only that one gets
            // a spread just over the limit.
            var result = steady(level);
            return seen.Count == 1 ? result with { Spread = LevelGenerator.MaxMarginSpread + 0.5f } : result;
        });
        Assert.True(seen.Count >= 2, "the draft with scattered margins was kept");
        Assert.True(SameShape(seen[1], kept), "kept a draft other than the second");
    }

    [Fact]
    public void Trials_on_several_seeds_count_as_one_won_only_when_every_seed_is_won()
    {
        // The margins are 3 s and 2 s, so their mean is 2.5 and their spread 1. The player's time
        // is the mean of 50 and 52.
        var won = TrialResult.Of([new(true, true, 50f, 53f, 100, "won"), new(true, true, 52f, 54f, 100, "won")]);
        Assert.True(won.Passed);
        Assert.Equal(51f, won.PlayerSeconds);
        Assert.Equal(2.5f, won.Margin, 3);
        Assert.Equal(1f, won.Spread, 3);

        // The second seed is lost by 1 s, so the margins are 3 and -1 and the spread is 4.
        var beatenOnOne = TrialResult.Of([new(true, true, 50f, 53f, 100, "won"), new(false, true, 55f, 54f, 100, "lost")]);
        Assert.False(beatenOnOne.Passed);
        Assert.Equal(4f, beatenOnOne.Spread, 3);

        var fellOnOne = TrialResult.Of([new(true, true, 50f, 53f, 100, "won"), new(false, false, float.MaxValue, 54f, 100, "lost")]);
        Assert.False(fellOnOne.Passed);
        // One unfinished seed makes the combined time float.MaxValue instead of an average that
        // would look like a real time.
        Assert.Equal(float.MaxValue, fellOnOne.PlayerSeconds);
        Assert.Equal("won / lost", fellOnOne.Ending);
    }

    /// <summary>
    /// In a 24-level list these fall on indices 1, 23, 7 and 8, in passes 1, 1, 4 and 5.
    /// </summary>
    public static TheoryData<int> Sample() => new() { 25, 47, 100, 124 };

    [Theory]
    [MemberData(nameof(Sample))]
    public void A_kept_generated_level_is_won_by_the_bot_and_finished_by_its_racers(int count)
    {
        int index = LevelProgression.IndexFor(count, List.Count);
        var level = LevelProgression.For(List, index, count);
        Assert.StartsWith("generated-", level.FileName);

        // Played again as the check played it: the same result, a win within the margin band.
        var played = List.ToArray();
        played[index] = level;
        var trace = new StringWriter();
        var result = BotTrial.PlayOnEverySeed(played, index, count, trace);
        output.WriteLine($"level {count}: racers at {level.Opponents.Speed} m/s; {result}");
        Assert.True(result.Passed, $"level {count}: {result}\n{trace}");
        // The easy level is the fallback and is not held to the margin band, so for it a win is
        // enough.
        if (!SameShape(level, LevelGenerator.Easy(index, LevelProgression.PassFor(count, List.Count), level.Theme)))
        {
            var (low, high) = LevelGenerator.MarginBand(LevelGenerator.PlanFor(index, LevelProgression.PassFor(count, List.Count), count).TargetMargin);
            Assert.InRange(result.Margin, low, high);
            Assert.True(result.SnowAndBridgeShare <= LevelGenerator.MaxSnowAndBridgeShare, $"level {count}: snow and bridge take {result.SnowAndBridgeShare:P0} of the bot's race");
        }
    }

    [Fact]
    public void A_kept_levels_racers_run_the_same_race_whatever_the_games_seed()
    {
        // The trial times the racers the player meets: their wander for snow is the level's own.
        const int count = 25;
        int index = LevelProgression.IndexFor(count, List.Count);
        var played = List.ToArray();
        played[index] = LevelProgression.For(List, index, count);
        var one = BotTrial.Play(played, index, count, seed: 1);
        var other = BotTrial.Play(played, index, count, seed: 3);
        Assert.True(one.Passed && other.Passed, $"{one}\n{other}");
        // Compared without tolerance: a single racer decision drawn from the game's seed could
        // shift the time and fail this.
        Assert.Equal(one.FirstRacerSeconds, other.FirstRacerSeconds);
    }

    [Fact]
    public void The_same_place_pass_and_seed_keep_the_same_level_in_a_fresh_generation()
    {
        const int count = 30;
        int index = LevelProgression.IndexFor(count, List.Count);
        var first = LevelProgression.For(List, index, count);
        var again = LevelGenerator.Generate(index, LevelProgression.PassFor(count, List.Count), count, List[index].Theme, hazards: List[index].HazardKinds,
            trial: draft =>
            {
                // A new copy for each draft, with the draft in the place that the bot is told to
                // play.
                var played = List.ToArray();
                played[index] = draft;
                return BotTrial.PlayOnEverySeed(played, index, count);
            });
        Assert.True(SameShape(first, again), "a fresh generation kept another level");
        // SameShape ignores speed, so the tuned speed needs its own check.
        Assert.Equal(first.Opponents.Speed, again.Opponents.Speed);
    }

    [Fact]
    public void A_level_made_while_a_game_runs_leaves_the_games_engine_alone()
    {
        const int count = 77;   // made nowhere else in these tests, so its trials run here
        int index = LevelProgression.IndexFor(count, List.Count);
        using var host = new EngineHost(rethrowExceptions: true);
        var engine = Engine.Current;
        GameRandom.Seed(5);
        // Notes the first number seed 5 gives, then seeds again. The draw after generation matches
        // only if making the level neither drew from nor reseeded the game's GameRandom.
        int before = GameRandom.Range(0, 1_000_000);
        GameRandom.Seed(5);

        // Waited for at once, the way a game scene built without the loading screen waits.
        var level = LevelProgression.For(List, index, count);

        Assert.StartsWith("generated-", level.FileName);
        Assert.Same(engine, Engine.Current);
        Assert.Equal(before, GameRandom.Range(0, 1_000_000));
        // Steps the host once more to show that it still runs after the trials' own engines have
        // come and gone.
        host.Step(3);
    }

    public static TheoryData<DesignType> Themes() => new(Enum.GetValues<DesignType>());

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_easy_level_is_won_by_the_bot_in_every_theme(DesignType theme)
    {
        // Gives each theme its own place from 1 upwards. List.Count + index is the count that
        // falls on that place in the first pass after the list, for example 24 + 3 = 27 for index
        // 3.
        int index = 1 + (int)theme;
        var played = List.ToArray();
        played[index] = LevelGenerator.Easy(index, 1, theme, List[index].HazardKinds);
        var trace = new StringWriter();
        var result = BotTrial.Play(played, index, List.Count + index, trace);
        output.WriteLine($"{theme}: {result}");
        Assert.True(result.Passed, $"{theme}: {result}\n{trace}");
    }
}
