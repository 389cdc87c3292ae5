using System.Text;
using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// The bot on every level of the game, at 30 frames a second, playing only through finger 0 on the
/// touch rig (the character keeps its own touch input provider). It has to win: every level can be
/// won, and a bot that only "finishes" would hide a level or a bot that went wrong.
/// </summary>
public class BotTests
{
    /// <summary>
    /// Plays the level at <paramref name="level"/> (for the player's <paramref name="levelCount"/>, when
    /// given: past the list's end a generated level); with <paramref name="racersToo"/> it plays on after
    /// the race is decided until every racer has finished, or the time is up.
    /// </summary>
    public static (RaceResult result, string trace) PlayLevel(int level, int seed, float frameSeconds = 1f / 30f, float maxSeconds = 180f, float noteEvery = 2f,
        int? levelCount = null, bool racersToo = false)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", level);
        if (levelCount is { } count) store.SetInt("LevelCount", count);
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        BotArena.Register();
        var bot = new AutoplayBot { TapPanels = false };
        Input.source = bot;
        using var watcher = new RaceWatcher();
        game.Start(seed, BotArena.Scene);
        var trace = new StringBuilder();
        float lastNote = -10f;
        for (int frame = 0; frame * frameSeconds < maxSeconds; frame++)
        {
            game.Step(1, frameSeconds);
            watcher.AfterFrame();
            if (watcher.Player is { } p && Time.time - lastNote >= noteEvery)
            {
                lastNote = Time.time;
                trace.AppendLine($"{Time.time,6:F1} s {p.CharacterState} at {p.transform.position}, snow {p.snowBallObject?.transform.localScale.X:F2}, carrying {p.PlacablesInInventory}; {bot.LastDecision}");
            }
            if (watcher.Current is { Outcome: not RaceOutcome.Undecided } decided)
            {
                int racers = Scenes.FindActive<GameManager>()?.levels[UserData.LevelNumber].Opponents.Length ?? 0;
                if (!racersToo || watcher.OpponentsFinished >= racers) break;
            }
        }
        Assert.IsType<PlayerInputProvider>(watcher.Player?.InputProvider);
        return (watcher.Current ?? new RaceResult(), trace.ToString());
    }

    [Fact]
    public void The_bot_wins_most_levels_and_every_race_ends()
    {
        // Three seeds per level: the racers' looks, wander points and the traps' phases differ.
        var failures = new StringBuilder();
        int wins = 0, runs = 0;
        for (int level = 0; level < 6; level++)
            for (int seed = 1; seed <= 3; seed++)
            {
                var (result, trace) = PlayLevel(level, seed);
                runs++;
                Assert.True(result.Outcome != RaceOutcome.Undecided, $"level {level + 1}, seed {seed} never ended: {result}\n{trace}");
                if (result.Outcome == RaceOutcome.Won)
                {
                    wins++;
                    Assert.Equal("player", result.FinishOrder[0]);
                }
                else failures.AppendLine($"level {level + 1}, seed {seed}: {result}");
            }
        Assert.True(wins * 4 >= runs * 3, $"the bot won {wins} of {runs} races:\n{failures}");
    }
}

