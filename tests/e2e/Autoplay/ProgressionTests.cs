using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// The first thirty levels of a player's progression, played by the bot headless: the 24 hand-made
/// files, then the first generated ones of the second pass. Every one must be won, and every racer
/// must get to the finish on its own.
/// </summary>
[Trait("Category", "Progression")]
public class ProgressionTests
{
    public static TheoryData<int> Counts()
    {
        var data = new TheoryData<int>();
        for (int count = 1; count <= 30; count++) data.Add(count);
        return data;
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_bot_wins_the_level_and_the_racers_finish_it(int levelCount)
    {
        int listCount = LevelLibrary.Load().Levels.Count;
        var (result, trace) = BotTests.PlayLevel(LevelProgression.IndexFor(levelCount, listCount), seed: 1,
            levelCount: levelCount, racersToo: true);
        Assert.True(result.Outcome == RaceOutcome.Won, $"level {levelCount}: {result}\n{trace}");
        Assert.Equal("player", result.FinishOrder[0]);
        Assert.True(result.FinishOrder.Count >= 2, $"level {levelCount}: the racers did not all finish: {result}");
    }
}
