using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// Every level can be finished by its racers on their own, and every straight one crossed by a simple
/// scripted player that steers to its rows of pieces (it knows a lane along z only, and steers round
/// no hazard; the autoplay bot, which follows bends, plays every level in the end-to-end tests). Whether a good player wins, and by how much, the end-to-end race
/// tests and the race-margins bench measure: the racers are tuned to be close, and this player
/// (a loose circle on the snow, no dodging) is not a good one.
/// </summary>
public class LevelRaceTests(ITestOutputHelper output)
{
    private const int MaxFrames = 180 * 60;

    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelLibrary.Load().Levels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void TheRacersAloneBuildTheirBridgesAndReachTheFinish(int index)
    {
        var definition = LevelLibrary.Load().Levels[index];
        using var run = new LevelRun(definition, index, withPlayer: false);

        run.Host.StepUntil(() => run.AllRacersFinished, MaxFrames, $"every racer of {definition.FileName} to finish");

        foreach (var racer in run.Level.Opponents)
        {
            Assert.True(racer.BridgePassed, racer.name);
            Assert.IsType<OpponentGoToSuccessPointState>(racer.StateMachine.CurrentState);
            Assert.NotEmpty(racer.SpawnedVisuals);
        }
        // Each racer laid its own lane and nobody else's: the player's lane is untouched.
        string playerBridge = $"Bridge (lane {LevelGeometry.PlayerLane(definition)})";
        foreach (var brick in run.Level.GetComponentsInChildren<BridgeBrick>())
            Assert.Equal(brick.transform.parent!.parent!.name != playerBridge, brick.IsActive);
        output.WriteLine($"{definition.FileName}: the last racer finished after {run.Seconds:0.0} s");
    }

    public static TheoryData<int> StraightLevelIndices()
    {
        var data = new TheoryData<int>();
        var levels = LevelLibrary.Load().Levels;
        for (int i = 0; i < levels.Count; i++)
            // Bumpers and rolling balls stand in the way: only a player who steers round them gets by.
            if (levels[i].Path.Segments.Concat(levels[i].Bridge.Segments).All(s => s.Kind != SegmentKind.Turn)
                && levels[i].Path.Hazards.All(h => h.Kind is not ("bumper" or "rollingBall"))) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(StraightLevelIndices))]
    public void AScriptedPlayerCrossesEveryGapToTheFinish(int index)
    {
        var definition = LevelLibrary.Load().Levels[index];
        using var run = new LevelRun(definition, index, withPlayer: true);
        var player = run.Player!;
        bool fell = false;
        player.OnFellInWater.Add(() => fell = true);

        run.Host.StepUntil(() => run.Arrivals.Contains("player") || fell, MaxFrames, $"the player to finish {definition.FileName}");

        output.WriteLine($"{definition.FileName}: arrivals {string.Join(", ", run.Arrivals)} after {run.Seconds:0.0} s (snow done {player.GetComponent<ScriptedDriver>()!.SnowDoneAt:0.0} s, path {player.GetComponent<ScriptedDriver>()!.PathReachedAt:0.0} s); the player at {player.transform.position}, {player.CharacterState}");
        Assert.False(fell, $"the player fell into the water at {player.transform.position} after {run.Seconds:0.0} s");
        Assert.Contains("player", run.Arrivals);
        Assert.Equal(CharacterState.Win, player.CharacterState);
    }
}
