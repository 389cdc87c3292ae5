
namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// Traps close together, as generated levels place them: the bot, still dodging one, meets the next
/// later than it can steer round it, and must neither stall against it nor be knocked off.
/// </summary>
public class BotDodgeTests(ITestOutputHelper output)
{
    private static LevelDefinition TrapsCloseTogether(float side) => new(
        "traps-close-together.json", "Traps close together", DesignType.Chocolate,
        new StartAreaDefinition(12f, 9f) { Snow = [new SnowPatch(0f, 0.5f, 10.6f, 8.5f)] },
        new BridgeDefinition(16),
        new PathDefinition(60f, 4f, [new GapDefinition(42f, 2.5f, 6)], [],
            [
                new HazardDefinition("slidingBlock", 6.5f, new Dictionary<string, float> { ["speed"] = 1.8f, ["travel"] = 1.4f }),
                // In the narrow stretch, where the only way by is the other side of the path.
                new HazardDefinition("bumper", 11.5f, new Dictionary<string, float> { ["side"] = side, ["force"] = 9f }),
            ])
        {
            Segments =
            [
                new SegmentDefinition(SegmentKind.Straight, 9.5f),
                new SegmentDefinition(SegmentKind.Narrow, 22.5f, Width: 2.75f),
                new SegmentDefinition(SegmentKind.Straight, 28f),
            ],
        },
        new OpponentsDefinition(3, 4.5f))
    {
        FormatVersion = LevelFileReader.FormatVersion,
        HazardKinds = HazardTable.Default,
    };

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0.5f)]
    public void The_bot_gets_past_a_bumper_it_meets_while_still_dodging_a_sliding_block(float side)
    {
        var level = TrapsCloseTogether(side);
        Assert.Empty(LevelFileReader.Check(level));
        var played = LevelLibrary.Load().Levels.ToArray();
        played[3] = level;
        var trace = new StringWriter();
        var result = BotTrial.Play(played, 3, trace: trace, noteEvery: 0.5f);
        output.WriteLine(result.ToString());
        Assert.True(result.Won, $"bumper at {side}: {result}\n{trace}");
    }
}
