namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// A level its racers cannot finish is not kept: the bot's trial says so, naming each racer left
/// out on the course, where it was left and what it was doing, so whoever mends the level knows where to look.
/// </summary>
public class StuckRacerTrialTests(ITestOutputHelper output)
{
    private static LevelDefinition FirstLevelWith(string from, string to)
    {
        string original = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Levels", "Data", "level01.json"));
        string json = System.Text.RegularExpressions.Regex.Replace(original, from, to);
        Assert.NotEqual(original, json);
        var (level, errors) = LevelFileReader.Parse("level01-mutant.json", json);
        Assert.True(level is not null, string.Join("\n", errors));
        return level!;
    }

    /// <summary>Racers slowed to a walk cannot get home within the time a trial gives them after the bot's win.</summary>
    [Fact]
    public void A_trial_whose_racers_cannot_finish_names_each_one_left_out_and_where()
    {
        var played = LevelLibrary.Load().Levels.ToArray();
        played[0] = FirstLevelWith("\"speed\": [0-9.]+", "\"speed\": 0.5");
        var result = BotTrial.Play(played, 0);
        output.WriteLine(result.ToString());

        Assert.False(result.Passed, result.ToString());
        Assert.False(result.RacersFinished, result.ToString());
        var left = result.Stragglers.Split("; ");
        Assert.Equal(played[0].Opponents.Count, left.Length);
        Assert.All(left, racer => Assert.Matches(@"^Racer \d+ at \(-?\d+\.\d, -?\d+\.\d, -?\d+\.\d\) Opponent\w+State, snow", racer));
        Assert.Contains("not home: Racer", result.ToString());
    }
}
