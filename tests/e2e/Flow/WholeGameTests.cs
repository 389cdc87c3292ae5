using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Flow;

/// <summary>
/// The whole game from a fresh install, headless, through the real scenes and the real settings
/// file: the splash, the menu with the daily reward that opens by itself, the shop, the loading
/// screen, and every level twice over with the bot racing, leaving each race by its panel's buttons.
/// Each step checks what the player would see stored: coins, the level number, the reward day, and
/// the analytics events in the event log.
/// </summary>
// Alone: it keeps its progress in a real settings folder, whose lock a program started beside it would hold a copy of.
[Collection(StartsProgramsCollection.Name)]
public class WholeGameTests
{
    private const float RaceCap = 180f;

    [Fact]
    public void A_fresh_install_plays_through_every_level_twice()
    {
        using var dir = new TempDir("mallow-e2e-flow");
        var store = new FileSettingsStore(dir.Path);
        using var d = new GameDriver(store, dir.Path);
        d.BotPlays = true;
        Assert.True(d.Game.HasContent, "the game's content should be registered");

        // Splash to the menu; analytics is started by the splash on a worker thread.
        d.Start(seed: 2024);
        Assert.Equal(GameData.Scenes.Splash, d.Scene);
        d.StepUntil(() => d.Scene == GameData.Scenes.MainMenu, 20f, "the main menu");
        // The check runs on a worker thread, so its wait is in real time: a busy machine may take a
        // while to schedule it, however many frames the game steps meanwhile.
        Assert.True(SpinWait.SpinUntil(() => AnalyticsMiddleware.IsInitialized, TimeSpan.FromMinutes(1)), "analytics to be ready");

        // The reward calendar opens by itself on a fresh store; day 1 pays 50.
        Assert.Equal(0, UserData.PlayerCoins);
        d.StepUntil(() => GameDriver.FindButton("Claim Reward Button") is not null, 5f, "the daily reward to open by itself");
        d.Tap("Claim Reward Button");
        d.StepUntil(() => UserData.PlayerCoins == 50, 3f, "the day 1 reward of 50 coins");
        Assert.Equal(1, store.GetInt("NextRewardDay"));
        Assert.True(DailyRewardDateStored(store, d.ClockStart.LocalDateTime));
        d.Tap("Claim Reward Button");                // now it closes the calendar
        d.StepUntil(() => GameDriver.FindButton("Claim Reward Button") is null, 3f, "the calendar to close");

        // Menu to the shop, the free first character, the loading screen and the game.
        d.Tap("Play Button");
        d.StepUntil(() => d.Scene == GameData.Scenes.CharacterSelection, 5f, "the shop");
        d.StepSeconds(0.5f);
        d.Tap("Select Button");
        d.StepUntil(() => d.Scene == GameData.Scenes.GameLoading, 5f, "the loading screen");
        Assert.Equal(0, UserData.SelectedPlayerIndex);
        var events = d.Events();
        Assert.Contains("Button_Play", events);
        Assert.Contains(events, e => e.StartsWith("SelectedPlayer_", StringComparison.Ordinal));

        // Every level, then (after the last, play goes on at the second) every level but the first again.
        int levels = -1;
        int wins = 0, losses = 0, expected = 0, racesPlayed = 0;
        var passes = new List<int>();
        bool restartedAfterWin = false;
        var lostOn = new List<int>();
        int target = int.MaxValue;
        while (passes.Count < target)
        {
            d.StepUntil(() => d.Scene == "Game" && d.Watcher.InRace, 20f, "the game scene");
            levels = d.Watcher.Manager!.levels.Count;
            Assert.True(levels >= 6);
            target = 2 * levels - 1;
            Assert.Equal(expected, UserData.LevelNumber);
            int coinsBefore = UserData.PlayerCoins;
            var race = d.Watcher.Current!;
            float raceStart = Time.time;
            racesPlayed++;

            // The intro, then the race; it must end within three minutes, and every racer must finish.
            d.StepUntil(() => race.Outcome != RaceOutcome.Undecided, RaceCap, $"the end of the race on level {expected + 1}");
            int opponents = d.Watcher.Level!.Opponents.Length;
            d.StepUntil(() => d.Watcher.OpponentsFinished == opponents, RaceCap - (Time.time - raceStart) + 5f, $"every racer of level {expected + 1} to finish");

            if (race.Outcome == RaceOutcome.Won)
            {
                wins++;
                d.StepUntil(() => d.Watcher.Manager!.winPanel!.activeSelf, 3f, "the success panel");
                d.StepSeconds(1.5f);   // the stack has flown off and paid
                Assert.True(UserData.PlayerCoins > coinsBefore, $"a win on level {expected + 1} pays coins");
                Assert.Equal(UserData.PlayerCoins, store.GetInt("Coins"));
                passes.Add(expected);
                if (passes.Count == levels + 1 && !restartedAfterWin)
                {
                    // Once: Restart after a win plays the same level again.
                    restartedAfterWin = true;
                    passes.RemoveAt(passes.Count - 1);
                    d.Tap("Restart Button");
                    d.StepUntil(() => d.Scene == GameData.Scenes.GameLoading, 3f, "the loading screen after Restart");
                    continue;
                }
                if (passes.Count == target) break;
                d.Tap("Next Button");
                expected = expected < levels - 1 ? expected + 1 : 1;
                d.StepUntil(() => d.Scene == GameData.Scenes.GameLoading, 3f, "the loading screen after Next");
                Assert.Equal(expected, store.GetInt("LevelNumber"));
            }
            else
            {
                losses++;
                lostOn.Add(expected + 1);
                d.StepUntil(() => d.Watcher.Manager!.failPanel!.activeSelf, 3f, "the fail panel");
                Assert.True(losses <= 8, $"the bot keeps losing (levels {string.Join(", ", lostOn)})");
                d.Tap("Restart Button");
                d.StepUntil(() => d.Scene == GameData.Scenes.GameLoading, 3f, "the loading screen after Restart");
                Assert.Equal(expected, store.GetInt("LevelNumber"));
            }
        }
        var wanted = Enumerable.Range(0, levels).Concat(Enumerable.Range(1, levels - 1)).ToArray();
        Assert.Equal(wanted, passes.ToArray());

        // Home from the last success panel: the menu (no reward due now), and back in at the same level.
        int coins = UserData.PlayerCoins;
        d.Tap("Home Button");
        d.StepUntil(() => d.Scene == GameData.Scenes.MainMenu, 5f, "the menu after Home");
        d.StepSeconds(1f);
        Assert.Null(GameDriver.FindButton("Claim Reward Button"));
        Assert.Equal(coins, UserData.PlayerCoins);
        d.Tap("Play Button");
        d.StepUntil(() => d.Scene == GameData.Scenes.CharacterSelection, 5f, "the shop again");
        d.StepSeconds(0.5f);
        d.Tap("Select Button");
        d.StepUntil(() => d.Scene == "Game" && d.Watcher.InRace, 20f, "the game scene again");
        Assert.Equal(expected, UserData.LevelNumber);

        events = d.Events();
        Assert.All(events, e => Assert.True(AnalyticsMiddleware.IsValidEventName(e), $"'{e}' is not a valid event name"));
        // Each level played to its end moves the count on: the n-th race starts and ends with n.
        var levelEvents = events.Where(e => e.StartsWith("Level", StringComparison.Ordinal)).ToList();
        var starts = levelEvents.Where(e => e.StartsWith("LevelStart_", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(1, racesPlayed + 1).Select(n => $"LevelStart_{n}"), starts);
        for (int n = 1; n <= racesPlayed; n++)
            Assert.Single(levelEvents, e => e == $"LevelWin_{n}" || e == $"LevelFail_{n}");
        Assert.Equal(wins, levelEvents.Count(e => e.StartsWith("LevelWin_", StringComparison.Ordinal)));
        Assert.Equal(losses, levelEvents.Count(e => e.StartsWith("LevelFail_", StringComparison.Ordinal)));
        Assert.Equal(target - 1, events.Count(e => e == "Button_Next"));
        Assert.Equal(losses + 1, events.Count(e => e == "Button_Restart"));
        Assert.Equal(1, events.Count(e => e == "Button_Home"));
        Assert.Equal(2, events.Count(e => e == "Button_Play"));
        Assert.Equal(2, events.Count(e => e.StartsWith("SelectedPlayer_", StringComparison.Ordinal)));

        // What the player earned is on the disk.
        store.Flush();
        var reopened = new FileSettingsStore(dir.Path);
        Assert.Equal(coins, reopened.GetInt("Coins"));
        Assert.Equal(expected, reopened.GetInt("LevelNumber"));
        Assert.Equal(1, reopened.GetInt("NextRewardDay"));
    }

    private static bool DailyRewardDateStored(ISettingsStore store, DateTime clockStart) =>
        DailyReward.TryParseDate(store.GetString("LastCollectDateTime"), out var when)
        && Math.Abs((clockStart - when).TotalMinutes) < 5;
}
