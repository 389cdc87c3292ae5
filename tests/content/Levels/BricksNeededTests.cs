using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Levels;

/// <summary>
/// The HUD's snow badge on the first level: the bricks the snowball pays for against the bricks the
/// player's own bridge still needs, and the call to go back to the snow on a bridge with none left.
/// </summary>
public class BricksNeededTests
{
    [Fact]
    public void The_badge_counts_the_players_unlaid_bricks_ahead_and_says_when_the_snow_is_enough_or_spent()
    {
        var definition = LevelLibrary.Load().Levels[0];
        using var run = new LevelRun(definition, 0, withPlayer: true);
        var player = run.Player!;
        player.InputProvider = player.gameObject.AddComponent<HeldStick>();
        SnowBrickBadge widget = null!;
        EngineHost.Build(() =>
        {
            var holder = new GameObject("Snow Bricks");
            var pill = new GameObject("Snow Badge");
            pill.transform.SetParent(holder.transform);
            var hint = new GameObject("Back To Snow");
            hint.transform.SetParent(holder.transform);
            widget = holder.AddComponent<SnowBrickBadge>();
            widget.badge = pill;
            widget.count = pill.AddComponent<Label>();
            widget.backToSnow = hint;
        });
        run.Host.Step(2);

        // The player's lane only: the racers' bridges beside it are theirs to lay.
        var lane = run.Level.transform.Find($"Bridge (lane {LevelGeometry.PlayerLane(definition)})")!;
        var bricks = lane.GetComponentsInChildren<BridgeBrick>(includeInactive: true);
        int all = bricks.Length;
        Assert.True(all >= 4 && all < run.Level.GetComponentsInChildren<BridgeBrick>(includeInactive: true).Length);
        Assert.Equal(all, widget.BricksNeeded);
        Assert.Equal($"0 / {all}", widget.count!.text);
        Assert.True(widget.badge!.activeSelf, "the bridge's size shows from the start of the race");
        Assert.False(widget.backToSnow!.activeSelf);

        void Snow(float scale)
        {
            player.snowBallObject!.transform.localScale = Vector3.One * scale;
            run.Host.Step(2);
        }
        Snow(0.15f * (all - 1) + 0.01f);
        Assert.Equal($"{all - 1} / {all}", widget.count.text);
        Assert.NotEqual(widget.enoughColor, widget.count.color);
        Snow(0.15f * all + 0.01f);
        Assert.Equal($"{all} / {all}", widget.count.text);
        Assert.Equal(widget.enoughColor, widget.count.color);

        // Three bricks laid, the character on the third with its snowball spent.
        for (int i = 0; i < 3; i++) bricks[i].Activate(false);
        var onThird = bricks[2].transform.position + Vector3.UnitY * 0.9f;
        player.transform.position = onThird;
        player.GetComponent<RigidBody>()!.position = onThird;
        Snow(0f);
        Assert.Equal(all - 3, widget.BricksNeeded);
        Assert.Equal($"0 / {all - 3}", widget.count.text);
        Assert.Equal(widget.emptyColor, widget.count.color);
        Assert.True(widget.backToSnow.activeSelf, "spent on the bridge, the badge must say to go back to the snow");

        // Back on the snow the call has done its work.
        var spawn = run.Layout.SpawnPoint;
        player.transform.position = spawn;
        player.GetComponent<RigidBody>()!.position = spawn;
        run.Host.Step(2);
        Assert.False(widget.backToSnow.activeSelf);
        Assert.Equal(all - 3, widget.BricksNeeded);
    }
}
