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
