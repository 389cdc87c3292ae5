using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// What the console shows for a whole level at the default log level: the game logs a line for some
/// ordinary events and a few lines every frame, which the desktop's console keeps out of sight
/// unless asked (--verbose) and folds when they repeat.
/// </summary>
public class LogVolumeTests
{
    [Fact]
    public void One_level_with_the_bot_writes_fewer_than_20_console_lines_by_default()
    {
        var quiet = new StringWriter();
        var verbose = new StringWriter();
        var console = ConsoleLogSink.ForPlayers(verbose: false, quiet);
        var everything = ConsoleLogSink.ForPlayers(verbose: true, verbose);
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
        var lines = quiet.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length < 20, $"{lines.Length} lines:\n{quiet}");
        Assert.True(verbose.ToString().Split('\n').Length > lines.Length, "--verbose shows the information lines too");
    }
}
