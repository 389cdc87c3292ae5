namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// A made level is kept for the list it was made in: the bot tries each draft among the list's
/// other entries, so a list that differs anywhere makes its own, and an equal list shares it.
/// </summary>
public class MadeLevelCacheTests
{
    private static readonly IReadOnlyList<LevelDefinition> List = LevelLibrary.Load().Levels;

    [Fact]
    public async Task Lists_that_differ_at_one_place_never_share_a_made_level()
    {
        const int count = 30;   // the same count as the fresh-generation check, so one making serves both
        int index = LevelProgression.IndexFor(count, List.Count);
        int changed = index == 5 ? 6 : 5;
        var other = List.ToArray();
        other[changed] = other[changed] with { Opponents = other[changed].Opponents with { Speed = other[changed].Opponents.Speed + 0.5f } };

        var made = LevelProgression.Prepare(List, index, count);
        Assert.Same(made, LevelProgression.Prepare(List.ToArray(), index, count));   // an equal list is the same list
        var madeForOther = LevelProgression.Prepare(other, index, count);
        Assert.NotSame(made, madeForOther);
        await Task.WhenAll(made, madeForOther);
        Assert.NotEqual(LevelListDigest.Of(List), LevelListDigest.Of(other));
    }
}
