using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// Every level is a race: played from the loading screen through the real game at 60 frames a
/// second, the good player (the bot) wins it, and a player who races the bridge as well but gives no
/// input on the short path loses it from the second level on. One seed per level; the race-margins
/// bench covers more seeds and the margins.
/// </summary>
public class RaceTargetTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelLibrary.Load().Levels.Count; i++) data.Add(i);
        return data;
    }

    private static RaceResult Play(int level, PlayerStyle style, int seed)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", level);
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        Input.source = ScriptedPlayers.Create(style, seed);
        using var watcher = new RaceWatcher();
        game.Start(seed, GameData.Scenes.GameLoading);
        const int MaxFrames = 200 * 60;
        for (int frame = 0; frame < MaxFrames; frame++)
        {
            game.Step(1, 1f / 60f);
            watcher.AfterFrame();
            if (watcher.Current is { Outcome: not RaceOutcome.Undecided } decided) return decided;
        }
        Assert.Fail($"level {level + 1} with the {ScriptedPlayers.Name(style)} player was not decided within {MaxFrames} frames: {watcher.Current}");
        return null!;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_good_player_wins_and_the_idle_one_loses_from_level_two(int level)
    {
        var good = Play(level, PlayerStyle.Good, seed: 1);
        Assert.True(good.Outcome == RaceOutcome.Won, $"the good player lost level {level + 1}: {good}");
        Assert.Equal("player", good.FinishOrder[0]);

        if (level == 0) return;   // the first level may be won without a touch on the short path
        var idle = Play(level, PlayerStyle.IdleOnPath, seed: 1);
        Assert.True(idle.Outcome == RaceOutcome.Lost, $"the idle player won level {level + 1}: {idle}");
    }

    [Fact]
    public void A_seed_plays_the_same_casual_race_every_time()
    {
        var first = Play(1, PlayerStyle.CasualMedium, seed: 4);
        var again = Play(1, PlayerStyle.CasualMedium, seed: 4);
        Assert.Null(first.DifferenceFrom(again));
        Assert.NotEqual(RaceOutcome.Undecided, first.Outcome);
    }
}
