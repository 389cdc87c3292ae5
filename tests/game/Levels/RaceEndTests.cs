/*
 * Checks who decides a race and that it is decided once. Race loads a scene with a given number of
 * rivals and returns a list that fills with "won" and "failed" as the manager raises them. Home
 * sends one rival through the finish. The tests bring rivals and player home in different orders
 * and compare the list, the fail panel and the manager's EveryRivalHome.
 */
namespace MallowDash.Game.Tests.Levels;

/// <summary>
/// A race always ends: once every rival has crossed the finish, a player still out on the course
/// loses, with the fail panel saying why. Arriving after a rival still loses on arrival.
/// </summary>
public class RaceEndTests
{
    /// <summary>
    /// The listeners go on after the first step, when the race is under way. The list is live: it
    /// keeps growing after this returns.
    /// </summary>
    private static (FlowScene scene, List<string> heard) Race(EngineHost host, int racers)
    {
        var scene = FlowScene.Load(host, racersPerLevel: racers);
        host.Step();
        var heard = new List<string>();
        scene.Manager.OnLevelWon.Add(() => heard.Add("won"));
        scene.Manager.OnLevelFailed.Add(() => heard.Add("failed"));
        return (scene, heard);
    }

    /// <summary>
    /// Teleport only moves the racer; the steps are needed for the gate to report it.
    /// </summary>
    private static void Home(EngineHost host, Opponent racer)
    {
        FlowScene.Teleport(racer, FlowScene.FinishZ);
        host.Step(2);
    }

    [Fact]
    public void The_last_rival_home_fails_a_player_still_on_the_course_once_and_says_why()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (scene, heard) = Race(host, racers: 2);
        // The scene's fail panel has no text, so the test hangs a label and its FailMessage on it
        // while it is still closed.
        var message = new GameObject("Message");
        message.transform.SetParent(scene.FailPanel.transform, worldPositionStays: false);
        var label = message.AddComponent<Label>();
        message.AddComponent<FailMessage>();
        var racers = scene.CurrentLevel.Opponents;

        Home(host, racers[0]);
        // The same rival out of the finish and in again is still one rival home.
        FlowScene.Teleport(racers[0], 0f);
        // Steps outside the gate make the return a fresh entry, so this shows that rivals are
        // counted and not crossings.
        host.Step(2);
        Home(host, racers[0]);
        Assert.False(scene.FailPanel.activeSelf);
        Assert.False(scene.Manager.EveryRivalHome);

        Home(host, racers[1]);
        Assert.True(scene.FailPanel.activeSelf);
        Assert.True(scene.Manager.EveryRivalHome);
        Assert.False(scene.InputRig.activeSelf);
        Assert.Equal(FailMessage.EveryRivalHome, label.text);

        // Nothing the player does afterwards changes the ending.
        FlowScene.Teleport(scene.Player, FlowScene.FinishZ);
        host.Step(2);
        scene.Player.OnFellInWater.Raise();
        Assert.Equal(["failed"], heard);
    }

    [Fact]
    public void A_player_who_arrives_after_a_rival_loses_on_arrival_not_for_the_rivals_home()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (scene, heard) = Race(host, racers: 2);
        var racers = scene.CurrentLevel.Opponents;
        Home(host, racers[0]);
        FlowScene.Teleport(scene.Player, FlowScene.FinishZ);
        host.Step(2);
        Assert.Equal(["failed"], heard);
        // The loss came from arriving second, so the flag behind the "every rival home" message
        // stays unset, even though the fail panel is the same.
        Assert.False(scene.Manager.EveryRivalHome);
        Home(host, racers[1]);
        Assert.Equal(["failed"], heard);
    }

    /// <summary>
    /// Here the rivals all get home as well, which would fail a player still out, but the race was
    /// decided by the player's arrival.
    /// </summary>
    [Fact]
    public void A_won_race_stays_won_when_the_rivals_come_home()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (scene, heard) = Race(host, racers: 2);
        FlowScene.Teleport(scene.Player, FlowScene.FinishZ);
        host.Step(2);
        foreach (var racer in scene.CurrentLevel.Opponents) Home(host, racer);
        Assert.Equal(["won"], heard);
        Assert.False(scene.FailPanel.activeSelf);
    }

    /// <summary>
    /// In an empty list every rival counts as home, so a plain check would fail the player at once.
    /// Two seconds at 60 frames a second must pass with no ending.
    /// </summary>
    [Fact]
    public void A_level_without_rivals_is_not_failed_for_want_of_them()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (scene, heard) = Race(host, racers: 0);
        host.Step(120);
        Assert.Empty(heard);
        Assert.False(scene.FailPanel.activeSelf);
    }
}
