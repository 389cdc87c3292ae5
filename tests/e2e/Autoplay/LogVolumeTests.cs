using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// What the console shows at the default log level: the game logs a line for some ordinary events
/// (an error line per laid cube) and, on the end panels, two lines in turns every frame. The
/// desktop's console keeps the information lines out of sight unless asked (--verbose) and folds a
/// text seen within the last seconds into a count. The fold goes by the game's own clock here, the
/// time a player would spend, since the headless game runs far faster than the wall clock.
/// </summary>
public class LogVolumeTests
{
    private static double GameClock() => Engine.IsRunning ? Time.unscaledTime : 0.0;

    private static int Lines(StringWriter text) => text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

    [Fact]
    public void One_level_with_the_bot_writes_fewer_than_20_console_lines_by_default()
    {
        var quiet = new StringWriter();
        var verbose = new StringWriter();
        var console = ConsoleLogSink.ForPlayers(verbose: false, quiet, GameClock);
        var everything = ConsoleLogSink.ForPlayers(verbose: true, verbose, GameClock);
        Log.AddSink(console);
        Log.AddSink(everything);
        RaceResult result;
        try { (result, _) = BotTests.PlayLevel(level: 0, seed: 3); }
        finally
        {
            Log.RemoveSink(console);
            Log.RemoveSink(everything);
            console.Flush();
            everything.Flush();
        }
        Assert.NotEqual(RaceOutcome.Undecided, result.Outcome);
        int lines = Lines(quiet);
        Assert.True(lines < 20, $"{lines} lines:\n{quiet}");
        Assert.True(Lines(verbose) > lines, "--verbose shows the information lines too");
    }

    // The fail panel's state lines alternate every frame: about 111 error lines a second before the
    // console folded texts by time rather than by consecutive repeats.
    [Fact]
    public void A_fail_panel_held_30_seconds_adds_at_most_40_console_lines()
    {
        var text = new StringWriter();
        var console = ConsoleLogSink.ForPlayers(verbose: false, text, GameClock);
        Log.AddSink(console);
        try
        {
            var store = new MemorySettingsStore();
            store.SetInt("LevelNumber", 1);
            using var game = new HeadlessGame(store, rethrowExceptions: true);
            // Racing the snow well and then leaving the short path to run by itself loses level 2:
            // the character finishes behind the racers, and its end state logs twice every frame.
            Input.source = ScriptedPlayers.Create(PlayerStyle.IdleOnPath, 1);
            using var watcher = new RaceWatcher();
            game.Start(1, GameData.Scenes.GameLoading);
            const int MaxFrames = 200 * 60;
            for (int frame = 0; frame < MaxFrames && watcher.Current is not { Outcome: not RaceOutcome.Undecided }; frame++)
            {
                game.Step(1, 1f / 60f);
                watcher.AfterFrame();
            }
            Assert.True(watcher.Current is { Outcome: RaceOutcome.Lost }, $"level 2 left to run by itself was not lost within {MaxFrames} frames: {watcher.Current}");
            // Behind the panel the character then crosses the finish in its turn, as one that ran on
            // would: its end state logs "Invalid State" and "Invalis State" in turns every frame.
            Scenes.FindActive<GameManager>()!.player!.ChangeCharacterState(CharacterState.Win);
            int atPanel = Lines(text);
            game.Step(30 * 60, 1f / 60f);
            console.Flush();
            int added = Lines(text) - atPanel;
            Assert.True(atPanel < 30, $"{atPanel} lines up to the panel:\n{text}");
            Assert.True(added <= 40, $"{added} lines while the panel was held:\n{text}");
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}
