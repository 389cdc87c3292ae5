/*
 * Checks which level events reach the analytics log, under what number and how often.
 * InitializeAndWait points the analytics at a folder of the test's own, the test plays a FlowScene
 * to an ending, and SentNames reads the event names back from the log file in the order they were
 * written. The folder has to be set before the scene loads, since the start of the race already
 * writes an event.
 */
using System.Text.Json;

namespace MallowDash.Game.Tests.Levels;

public sealed class LevelEventTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case an empty
    /// log of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-level-events-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so a test that logged nothing still ends quietly.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The log holds one JSON object per line. With no file yet the result is empty, not an error.
    /// </summary>
    private string[] SentNames()
    {
        var path = Path.Combine(dir, AnalyticsService.EventLogFileName);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray()
            : [];
    }

    // The analytics of the test's own engine write to this test's folder.
    private void InitializeAndWait()
    {
        // Set before Initialize, so that the log is written to this folder from the start.
        AnalyticsMiddleware.DataDirectory = dir;
        AnalyticsReady.Initialize();
    }

    /// <summary>
    /// The stored place is 3, the fourth level, yet the events say 1: their number follows the
    /// levels played, not the place in the list. The ending then moves TotalLevelsPlayed from 1 to
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(true, "LevelWin_1")]
    [InlineData(false, "LevelFail_1")]
    public void A_fresh_store_numbers_the_level_events_1_whatever_level_is_played(bool win, string ending)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        InitializeAndWait();
        UserData.LevelNumber = 3;
        var scene = FlowScene.Load(host);
        host.Step();
        if (win) scene.Manager.WinLevel();
        else scene.Manager.FailLevel();
        // A second ending in the same scene is ignored.
        scene.Manager.FailLevel();
        // With the call before it, either first ending is followed by both a loss and a win, and
        // neither may log or count again.
        scene.Manager.WinLevel();
        Assert.Equal(["LevelStart_1", ending], SentNames());
        Assert.Equal(2, UserData.TotalLevelsPlayed);
    }

    /// <summary>Counts at the top of the integers stay there instead of wrapping round to level 1.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Level_counts_at_their_top_stay_there(bool win)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        InitializeAndWait();
        // One more than int.MaxValue would wrap to the lowest negative integer. NextLevel is
        // called in the won case because LevelCount only climbs there, while TotalLevelsPlayed
        // climbs with the ending.
        UserData.LevelCount = int.MaxValue;
        UserData.TotalLevelsPlayed = int.MaxValue;
        var scene = FlowScene.Load(host);
        host.Step();
        if (win)
        {
            scene.Manager.WinLevel();
            scene.Manager.NextLevel();
        }
        else
        {
            scene.Manager.FailLevel();
        }
        Assert.Equal(int.MaxValue, UserData.LevelCount);
        Assert.Equal(int.MaxValue, UserData.TotalLevelsPlayed);
    }

    /// <summary>A race that nothing decides (a racer stuck where it can never get out) still ends, lost, saying who is missing.</summary>
    [Fact]
    public void A_race_far_past_its_time_ends_with_the_fail_panel_and_a_warning_naming_the_racers_out()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        using var sink = Log.Capture();
        InitializeAndWait();
        var scene = FlowScene.Load(host, racersPerLevel: 2);
        scene.Manager.raceTimeLimit = 5f;
        host.Step();
        // One of two rivals is home, so the race is not yet lost for want of rivals and only the
        // time limit can end it.
        FlowScene.Teleport(scene.CurrentLevel.Opponents[0], FlowScene.FinishZ);
        // At 60 frames a second this is 4 s, and the 90 frames further down bring it to 5.5 s, on
        // either side of the 5 s limit.
        host.Step((int)(4f * 60f));
        Assert.False(scene.FailPanel.activeSelf, "the race ended before its time");

        host.Step((int)(1.5f * 60f));

        Assert.True(scene.FailPanel.activeSelf, "no fail panel past the race's time");
        Assert.True(scene.Manager.RanOutOfTime);
        var warning = Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("ends as lost", StringComparison.Ordinal));
        // The " at (" is part of the match because "racer" alone is also found inside "racer 2".
        Assert.Contains("racer 2 at (", warning);
        Assert.DoesNotContain("racer at (", warning);       // the one home is not named
        Assert.Equal(["LevelStart_1", "LevelFail_1"], SentNames());
    }

    [Fact]
    public void The_last_rival_home_sends_the_fail_event_once()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        InitializeAndWait();
        var scene = FlowScene.Load(host, racersPerLevel: 2);
        host.Step();
        foreach (var racer in scene.CurrentLevel.Opponents)
        {
            FlowScene.Teleport(racer, FlowScene.FinishZ);
            host.Step(2);
        }
        // Racers going through again, and the player arriving last, end nothing more.
        foreach (var racer in scene.CurrentLevel.Opponents) FlowScene.Teleport(racer, 0f);
        // Steps with the racers outside the gate, so that going back in counts as a new entry.
        host.Step(2);
        foreach (var racer in scene.CurrentLevel.Opponents) FlowScene.Teleport(racer, FlowScene.FinishZ);
        FlowScene.Teleport(scene.Player, FlowScene.FinishZ);
        host.Step(2);
        Assert.Equal(["LevelStart_1", "LevelFail_1"], SentNames());
    }

    /// <summary>
    /// Neither the win nor the loss is left by Next, and still the numbers go 1, 2, 3: playing a
    /// level to an end is enough to move them on.
    /// </summary>
    [Fact]
    public void Each_level_played_to_an_end_numbers_the_next_one_on()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        InitializeAndWait();
        var scene = FlowScene.Load(host);
        host.Step();
        scene.Manager.WinLevel();
        scene = FlowScene.Load(host);
        host.Step();
        scene.Manager.FailLevel();
        scene = FlowScene.Load(host);
        host.Step();
        Assert.Equal(["LevelStart_1", "LevelWin_1", "LevelStart_2", "LevelFail_2", "LevelStart_3"], SentNames());
    }
}
