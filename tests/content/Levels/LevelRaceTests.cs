using System.Numerics;
using MallowDash.Content.Levels;
using MallowDash.Platform;
using Xunit.Abstractions;

namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// Every level can be finished by its racers on their own, and crossed by a simple scripted player
/// that steers to its rows of pieces. Whether a good player wins, and by how much, the end-to-end race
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
            Assert.Equal(brick.transform.parent!.name != playerBridge, brick.IsActive);
        output.WriteLine($"{definition.FileName}: the last racer finished after {run.Seconds:0.0} s");
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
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
