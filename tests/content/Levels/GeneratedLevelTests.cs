using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Levels;

/// <summary>The levels past the end of the list: which one a count falls on, and that every generated one is a level.</summary>
public class GeneratedLevelTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(24, 23, 0)]
    [InlineData(25, 1, 1)]      // Next after the last level goes to the second
    [InlineData(47, 23, 1)]
    [InlineData(48, 1, 2)]
    [InlineData(200, 15, 8)]
    public void A_level_count_falls_on_the_level_number_the_next_rule_gives_and_on_its_pass(int count, int index, int pass)
    {
        Assert.Equal(index, LevelProgression.IndexFor(count, 24));
        Assert.Equal(pass, LevelProgression.PassFor(count, 24));
    }

    [Fact]
    public void Next_from_any_count_lands_where_the_count_plus_one_says()
    {
        // The stored level number follows its own rule; the count must agree with it all the way.
        int number = 0;
        for (int count = 1; count < 300; count++)
        {
            Assert.Equal(number, LevelProgression.IndexFor(count, 24));
            number = number < 23 ? number + 1 : 1;
        }
    }

    [Fact]
    public void Difficulty_rises_slowly_and_levels_off()
    {
        float at25 = LevelGenerator.Difficulty(25), at100 = LevelGenerator.Difficulty(100), at400 = LevelGenerator.Difficulty(400), at2000 = LevelGenerator.Difficulty(2000);
        Assert.True(at25 < at100 && at100 < at400 && at400 <= at2000, $"{at25} {at100} {at400} {at2000}");
        Assert.True(at2000 - at400 < 0.01f && at2000 <= 1f);
    }

    private static LevelDefinition Draft(IReadOnlyList<LevelDefinition> list, int count)
    {
        int index = LevelProgression.IndexFor(count, list.Count);
        return LevelGenerator.Generate(index, LevelProgression.PassFor(count, list.Count), count, list[index].Theme, hazards: list[index].HazardKinds);
    }

    public static TheoryData<int> Blocks() => new() { 25, 50, 75, 100 };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Every_generated_level_passes_the_checks_and_its_racers_course_joins_up(int from)
    {
        var list = LevelLibrary.Load().Levels;
        for (int count = from; count < from + 25; count++)
        {
            // The drafts as the static checks keep them (the bot's trial, sampled below, picks among these).
            int index = LevelProgression.IndexFor(count, list.Count);
            var level = Draft(list, count);
            Assert.StartsWith("generated-", level.FileName);
            Assert.Empty(LevelFileReader.Check(level));
            Assert.True(LevelGenerator.CourseJoinsUp(level), $"level {count}: the course does not join up");
            // A runner who does not steer off the bridge leaves the path somewhere.
            Assert.True(LevelGenerator.StraightRunDeviation(level) >= LevelGenerator.MinStraightRunDeviation,
                $"level {count}: the path strays only {LevelGenerator.StraightRunDeviation(level):0.0} m from the line off the bridge");
            Assert.Equal(list[index].Theme, level.Theme);
            // Every hazard leaves a player who dodges it late the room to recover.
            var hazards = level.Path.Hazards;
            for (int h = 0; h < hazards.Count; h++)
                Assert.True(LevelGenerator.Calm(level.Path.Segments, [.. hazards.Where((_, k) => k != h)], hazards[h].At),
                    $"level {count}: the {hazards[h].Kind} at {hazards[h].At} m stands by a bend, a narrow stretch or another hazard");
            // The same count always makes the same level.
            Assert.Equal(level.Path.Length, Draft(list, count).Path.Length);
            Assert.Equal(level.Name, Draft(list, count).Name);
            // Rows of pieces off the middle: at least one on a shelf, and the row before the first one
            // off the middle holds only what its gap needs, so a runner who never steers arrives empty-handed.
            var gaps = level.Path.Gaps;
            Assert.True(gaps.Any(g => LevelGeometry.RowNeedsShelf(g, level.Path.Width)), $"level {count}: no row of pieces on a shelf");
            int firstAside = gaps.ToList().FindIndex(g => g.Offset != 0f);
            for (int g = 0; g < firstAside; g++)
                Assert.Equal(LevelGeometry.PiecesToCross(gaps[g].Length), gaps[g].Pieces);

            // Built, each racer's navigation finds its way from its spawn to the finish on its own lane.
            using var run = new LevelRun(level, index, withPlayer: false);
            var nav = (NavSurface)run.Level.NavMesh!;
            var finish = run.Level.SuccessTrigger.transform.position;
            var corners = new List<Vector3>();
            foreach (var racer in run.Level.Opponents)
            {
                var agent = racer.GetComponent<NavAgent>()!;
                Assert.True(nav.CalculatePath(racer.transform.position, finish, corners, agent.areaMask), $"level {count}: {racer.name} has no way to the finish");
                // The way ends on the racer's own lane, across the finish line.
                float across = MathF.Abs(Vector3.Dot(corners[^1] - finish, run.Level.SuccessTrigger.transform.forward));
                Assert.True(across < 2f, $"level {count}: {racer.name}'s way ends at {corners[^1]}, {across:0.0} m from the finish line at {finish}");
            }
            output.WriteLine($"{count}: {level.Name}, {level.Path.Segments.Count} segments, {level.Path.Gaps.Count} gaps, {string.Join(" ", level.Path.Hazards.Select(h => h.Kind))}");
        }
    }

    [Fact]
    public void Made_levels_ask_for_more_hazards_and_kinds_as_the_count_rises_and_level_off()
    {
        var list = LevelLibrary.Load().Levels;
        double Mean(int from) => Enumerable.Range(from, 12).Average(count => Draft(list, count).Path.Hazards.Count);
        double early = Mean(25), middle = Mean(55), late = Mean(300), later = Mean(900);
        Assert.True(early < middle && middle <= late + 0.25, $"hazards per level: {early:0.00} at 25, {middle:0.00} at 55, {late:0.00} at 300");
        Assert.True(Math.Abs(later - late) < 0.6, $"hazards per level do not level off: {late:0.00} at 300, {later:0.00} at 900");
        for (int count = 25; count < 1000; count += 7)
            Assert.InRange(Draft(list, count).Path.Hazards.Count, 2, MadeLevelPlan.MostHazards);

        // The kinds a late dodge gets past come first; the others join on the way.
        var first = Enumerable.Range(25, 5).SelectMany(count => Draft(list, count).Path.Hazards.Select(h => h.Kind)).ToHashSet();
        Assert.DoesNotContain("bumper", first);
        Assert.DoesNotContain("slidingBlock", first);
        var later40 = Enumerable.Range(40, 20).SelectMany(count => Draft(list, count).Path.Hazards.Select(h => h.Kind)).ToHashSet();
        Assert.Equal(HazardTable.Default.Names.Order(), later40.Order());
    }

    [Fact]
    public void Made_levels_differ_in_name_length_shape_and_start_field()
    {
        var list = LevelLibrary.Load().Levels;
        var levels = Enumerable.Range(25, 100).Select(count => Draft(list, count)).ToList();
        // Names from the theme's words, never one again within a hundred levels, and never the old placeholder.
        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct().Count());
        Assert.All(levels, l => Assert.InRange(l.Name.Length, 1, 40));
        Assert.DoesNotContain(levels, l => l.Name.StartsWith("Sugar Run"));

        var first = levels.Take(36).ToList();
        var lengths = first.Select(l => l.Path.Length).ToList();
        Assert.True(lengths.Max() - lengths.Min() >= 25f, $"path lengths only {lengths.Min()}-{lengths.Max()} m");
        Assert.Contains(first, l => l.Path.Segments.Any(s => s.Kind == SegmentKind.Ramp));
        Assert.Contains(first, l => l.Path.Segments.Any(s => s.Kind == SegmentKind.Narrow));
        Assert.Contains(first, l => l.Bridge.Segments.Any(s => s.Kind == SegmentKind.Turn));
        Assert.True(first.Select(l => l.Start.Length).Distinct().Count() >= 4, "the start fields are all as deep");
        Assert.Contains(first, l => l.Start.Shape == StartShape.Cut);
        Assert.Contains(first, l => l.Start.Shape == StartShape.Box);
        Assert.Contains(first, l => l.Start.Snow.Count > 1);
        Assert.Contains(first, l => l.Start.Obstacles.Count > 0);
        Assert.True(first.Select(l => l.Start.SnowRate).Distinct().Count() >= 4, "the snow is as deep everywhere");
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Every_draft_the_bot_is_given_and_the_level_kept_in_the_end_has_a_hazard(int from)
    {
        var list = LevelLibrary.Load().Levels;
        for (int count = from; count < from + 25; count++)
        {
            // A trial that keeps nothing sees every draft the bot could keep, and leaves the easy level.
            int index = LevelProgression.IndexFor(count, list.Count);
            var tried = new List<LevelDefinition>();
            var kept = LevelGenerator.Generate(index, LevelProgression.PassFor(count, list.Count), count, list[index].Theme, hazards: list[index].HazardKinds,
                trial: draft =>
                {
                    tried.Add(draft);
                    return new TrialResult(false, false, float.MaxValue, float.MaxValue, 0, "not kept");
                });
            Assert.NotEmpty(tried);
            foreach (var draft in tried.Append(kept))
                Assert.True(draft.Path.Hazards.Count > 0, $"level {count}: {draft.Name} has no hazard");
        }
    }
}
