using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Levels;

/// <summary>Holds the stick in one direction, or swipes by a fixed amount on the short path.</summary>
[ExecutionOrder(-5)]
public sealed class HeldStick : InputProvider
{
    public Vector2 Stick;
    public float Swipe;

    protected override void Update()
    {
        Horizontal = Stick.X;
        Vertical = Stick.Y;
        MouseX = Swipe;
    }
}

/// <summary>
/// Falls that are fair: the rails keep a character on a bridge it drifts across, a gap without
/// pieces drops it into the water (the race ends) instead of holding it, and the guide line to the
/// bridge shows once the snowball pays for the whole bridge.
/// </summary>
public class FairFallTests
{
    private static (LevelRun run, HeldStick stick) Run(int index)
    {
        var definition = LevelLibrary.Load().Levels[index];
        var run = new LevelRun(definition, index, withPlayer: true);
        var player = run.Player!;
        var stick = player.gameObject.AddComponent<HeldStick>();
        player.InputProvider = stick;
        return (run, stick);
    }

    private static void Place(Player player, Vector3 at, float yaw)
    {
        player.transform.position = at;
        player.transform.rotation = Maths.Euler(0f, yaw, 0f);
        var body = player.GetComponent<RigidBody>()!;
        body.position = at;
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_character_steering_off_a_laid_bridge_slides_along_its_rail_instead_of_falling(float side)
    {
        var (run, stick) = Run(0);
        using var _ = run;
        var player = run.Player!;
        foreach (var brick in run.Level.GetComponentsInChildren<BridgeBrick>()) brick.Activate(false);
        var start = run.Layout.BridgeStart;
        Place(player, new Vector3(start.X, run.Layout.SpawnPoint.Y, start.Z + 1.5f), 0f);
        bool fell = false;
        player.OnFellInWater.Add(() => fell = true);

        stick.Stick = Vector2.Normalize(new Vector2(side, 1f));   // heading 45 degrees off the lane, towards the water
        run.Host.StepUntil(() => player.transform.position.Z > run.Layout.BridgeEnd.Z - 1f || fell, 10 * 60, "the character to reach the end of the bridge");

        Assert.False(fell, $"the character fell off the bridge at {player.transform.position}");
        Assert.InRange(player.transform.position.X - start.X, -LevelGeometry.BrickWidth * 0.5f, LevelGeometry.BrickWidth * 0.5f);
    }

    [Fact]
    public void A_character_without_pieces_runs_into_a_gap_and_falls_into_the_water()
    {
        var (run, _) = Run(1);
        using var __ = run;
        var player = run.Player!;
        var gap = run.Layout.Gaps[0];
        player.ChangeCharacterState(CharacterState.ShortPath);
        Place(player, new Vector3(run.Layout.LaneX, run.Layout.SpawnPoint.Y, gap.Start.Z - 2.5f), 0f);
        bool fell = false;
        player.OnFellInWater.Add(() => fell = true);

        run.Host.StepUntil(() => fell, 6 * 60, $"the character to fall into the gap at {gap.Start.Z:0.0} (it is at {player.transform.position})");
        Assert.Equal(0, player.PlacablesInInventory);
    }

    [Fact]
    public void The_guide_to_the_bridge_shows_once_the_snowball_pays_for_the_whole_bridge()
    {
        var (run, stick) = Run(0);
        using var _ = run;
        var player = run.Player!;
        var guide = run.Level.GetComponentInChildren<BridgeGuide>()!;
        stick.Stick = new Vector2(0f, -1f);
        run.Host.Step(30);
        Assert.False(guide.Shown, "the guide shows before any snow is rolled");

        // Circle on the snow until the guide comes up: by then the snowball pays for every brick.
        stick.Stick = Vector2.Zero;
        var circle = player.gameObject.AddComponent<CircleOnTheSpot>();
        circle.Player = player;
        circle.Stick = stick;
        run.Host.StepUntil(() => guide.Shown, 30 * 60, "the guide to show");
        float snow = player.snowBallObject!.transform.localScale.X;
        Assert.True(snow >= run.Layout.Bricks * player.snowBallScaleDecrement - 1e-3f, $"the guide showed with snow {snow:0.00}");
        Assert.All(guide.dots, d => Assert.True(d.position.Z <= run.Layout.BridgeStart.Z));
    }

    /// <summary>Steers the held stick to the character's right, so that it rolls its tightest circle.</summary>
    [ExecutionOrder(-6)]
    public sealed class CircleOnTheSpot : Behaviour
    {
        public Player? Player;
        public HeldStick? Stick;

        protected override void Update()
        {
            if (Player is null || Stick is null) return;
            var right = Player.transform.right;
            Stick.Stick = Vector2.Normalize(new Vector2(right.X, right.Z));
        }
    }
}
